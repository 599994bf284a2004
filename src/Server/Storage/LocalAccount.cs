namespace Zumvo.Server.Storage;

/// <summary>An account of an identity-provider stand-in: its name and the open id (and union id) it signs in with.</summary>
public sealed record LocalAccount(string Provider, string Name, string OpenId, string? UnionId);
