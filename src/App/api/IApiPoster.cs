/// <summary>
/// Sends one signed form POST to an API path ("/api/fit/start") and hands the answer body to
/// <paramref name="onAnswer"/> on the main thread. Transport failures are logged by the poster and never
/// reach the callback. Fields keep the caller's order.
/// </summary>
public interface IApiPoster
{
    void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer);
}
