using Zumvo.Engine;

/// <summary>
/// The real API client behind <see cref="IApiPoster"/>: for each call, GET the server time stamp, then POST
/// the configured base URL + path with the form of <see cref="Login.GetForm"/> (common fields, the caller's fields, the
/// token when asked, <c>_t</c>, <c>_sign</c>) through the sign-in state's transport. A call that cannot be
/// signed (no base URL or salt for the environment) is not sent and says why in one error line; transport failures
/// are logged by the transport and never reach <c>onAnswer</c>. Nothing is retried.
/// </summary>
public sealed class SignedApiPoster(Login login) : IApiPoster
{
    /// <inheritdoc />
    public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer) =>
        Post(path, fields, needLogin, onAnswer, null);

    /// <inheritdoc />
    public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer, Action? onFailure)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.Contains('?'))
        {
            Log.Error($"API request not sent: \"{path}\" is not an API path");
            onFailure?.Invoke();
            return;
        }
        if (login.Config.SigningProblem() is { } problem)
        {
            Log.Error($"API request {path} not sent: {problem}");
            onFailure?.Invoke();
            return;
        }
        if (login.Web is not { } web)
        {
            Log.Error($"API request {path} not sent: no transport");
            onFailure?.Invoke();
            return;
        }
        var url = login.Config.HttpUrl + path;
        var own = fields.ToArray(); // the caller may reuse its list while the time stamp is on its way
        login.GetTimeStamp(timeStamp =>
        {
            if (login.GetForm(own, needLogin, true, timeStamp) is { } form) web.Post(url, form, onAnswer, onFailure);
            else onFailure?.Invoke();
        }, onFailure);
    }
}
