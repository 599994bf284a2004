/// <summary>
/// The social authorisation service: asks the user to let the app use a WeChat or QQ account and gives the grant
/// that the app's server exchanges for a user token. Results arrive on the main thread through <see cref="ResultHandler"/>.
/// </summary>
public interface ISocialAuthService
{
    /// <summary>Receives each authorisation's end: request number, state, platform, and a table ("msg", "stack" on failure).</summary>
    Action<int, AuthState, SharePlatform, IReadOnlyDictionary<string, string>>? ResultHandler { get; set; }

    /// <summary>Starts an authorisation for <paramref name="platform"/> (WeChat or QQ); one result follows.</summary>
    void Authorize(SharePlatform platform);

    /// <summary>The grant of the last successful authorisation of <paramref name="platform"/>: "userID", "token" and,
    /// for WeChat, "unionID"; empty when there is none.</summary>
    IReadOnlyDictionary<string, string> GetAuthInfo(SharePlatform platform);
}
