namespace Zumvo.Server.Security;

/// <summary>Whether a time stamp can be spent.</summary>
internal enum TimeStampStatus
{
    Valid,
    Unknown,
    Expired,
}
