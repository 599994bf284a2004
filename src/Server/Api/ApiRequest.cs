namespace Zumvo.Server.Api;

/// <summary>A request that passed the form, signature and time-stamp checks (and the token check, where one is needed).</summary>
internal sealed class ApiRequest(FormFields form, long? uid, string? token, long nowMs, CancellationToken aborted)
{
    public FormFields Form { get; } = form;

    /// <summary>The signed-in user; only for endpoints that need the token.</summary>
    public long Uid => uid ?? throw new InvalidOperationException("this endpoint does not check the token");

    /// <summary>The token the request carried, once checked.</summary>
    public string? Token { get; } = token;

    /// <summary>Server time of the request, ms since 1970 UTC.</summary>
    public long NowMs { get; } = nowMs;

    public CancellationToken Aborted { get; } = aborted;
}
