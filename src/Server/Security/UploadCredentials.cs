using System.Text.Json;

namespace Zumvo.Server.Security;

/// <summary>The security tokens of upload credentials: an <see cref="UploadCredential"/> sealed by this server.</summary>
internal sealed class UploadCredentials(SealedText seal)
{
    public string Issue(UploadCredential credential) => seal.Seal(JsonSerializer.SerializeToUtf8Bytes(credential));

    /// <summary>The credential sealed in <paramref name="token"/>, or none.</summary>
    public UploadCredential? Open(string? token)
    {
        if (seal.Open(token) is not { } payload) return null;
        try
        {
            return JsonSerializer.Deserialize<UploadCredential>(payload);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
