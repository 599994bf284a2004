namespace Zumvo.Server.Security;

/// <summary>Outcome of checking a time stamp: the nonce to spend and when the stamp stops being accepted.</summary>
internal readonly record struct TimeStampCheck(TimeStampStatus Status, string Nonce, long ExpiresMs)
{
    public static TimeStampCheck Unknown => new(TimeStampStatus.Unknown, "", 0);

    public static TimeStampCheck Expired => new(TimeStampStatus.Expired, "", 0);
}
