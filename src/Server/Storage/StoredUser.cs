namespace Zumvo.Server.Storage;

/// <summary>A user with the profile fields; <see cref="AvatarKey"/> is an object-storage key or none.</summary>
public sealed record StoredUser(
    long Uid,
    string Nickname,
    string? AvatarKey,
    int Gender,
    string Signature,
    string BirthDate,
    int Height,
    int Weight);
