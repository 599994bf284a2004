namespace Zumvo.Server.Storage;

/// <summary>The user an identity belongs to, and whether this sign-in created it.</summary>
public sealed record SignInResult(StoredUser User, bool IsNewUser);
