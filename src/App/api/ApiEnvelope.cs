/// <summary>
/// The members at the top of every API answer: <c>code</c> 0 is success, any other value a failure (401: the
/// sign-in is no longer valid); <c>message</c> is the reason; <c>timestamp</c> is the server's time (never read).
/// Each answer record adds its own <c>data</c>.
/// </summary>
public abstract class ApiEnvelope
{
    /// <summary>The <c>code</c> of a lost sign-in: no token, or one the server no longer knows.</summary>
    public const int SignInInvalid = 401;

    public int code;
    public string? message;
    public long timestamp;
}
