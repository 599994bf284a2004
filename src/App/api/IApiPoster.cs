/// <summary>
/// Sends one signed form POST to an API path ("/api/fit/start") and hands the answer body to
/// <paramref name="onAnswer"/> on the main thread. Transport failures are logged by the poster and never
/// reach the callback. Fields keep the caller's order.
/// </summary>
public interface IApiPoster
{
    void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer);

    /// <summary>As <see cref="Post(string, IReadOnlyList{KeyValuePair{string, string}}, bool, Action{string})"/>; when the
    /// call is not sent, its time stamp fails or the transport fails, <paramref name="onFailure"/> runs instead (a poster
    /// that cannot tell never runs it).</summary>
    void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer, Action? onFailure) =>
        Post(path, fields, needLogin, onAnswer);
}
