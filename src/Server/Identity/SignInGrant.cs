namespace Zumvo.Server.Identity;

/// <summary>What a stand-in's grant vouches for: the provider, the account's ids and name, until when, and a nonce that makes it single-use.</summary>
internal sealed record SignInGrant(string Provider, string OpenId, string? UnionId, string Name, long ExpiresMs, string Nonce);
