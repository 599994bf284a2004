namespace Zumvo.Server.Security;

/// <summary>What an upload credential allows: one object under <see cref="Key"/>, for user <see cref="Uid"/>, until <see cref="ExpiresMs"/>, of at most <see cref="MaxBytes"/>.</summary>
internal sealed record UploadCredential(string Key, long Uid, long ExpiresMs, long MaxBytes);
