/// <summary>Answer of "/api/upload/get-token": temporary credentials and target for uploading one file.
/// The credentials are secrets: never logged.</summary>
public sealed class OssData : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        public string? accessKeyId;
        public string? securityToken;
        public string? bucket;
        public string? accessKeySecret;
        public string? expiration;
        public string? key;
        public string? endpoint;
    }
}
