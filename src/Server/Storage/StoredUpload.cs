namespace Zumvo.Server.Storage;

/// <summary>An object-storage key issued to a user for one upload; <see cref="UploadedMs"/> is set once the object arrived.</summary>
public sealed record StoredUpload(string Key, long Uid, long ExpiresMs, long? UploadedMs);
