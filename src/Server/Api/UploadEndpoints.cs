/*
 * Issues upload credentials for avatar images, takes the image by PUT and serves it by GET. The
 * credential request goes through the signed POST checks, records a fresh key in the store and
 * returns a sealed token holding that key, the user, the expiry and the size cap. A PUT is judged
 * by that token alone until its body is in a temporary file; then the store's upload record is
 * marked and the file moved under its key. GET reads the stored file without a credential.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Zumvo.Server.Hosting;
using Zumvo.Server.Security;

namespace Zumvo.Server.Api;

/// <summary>
/// Upload credentials and the object storage they open. A credential allows one new JPEG under a fresh key in the
/// user's prefix, up to the size cap, for at most 15 minutes: PUT {endpoint}/{key} with the header
/// x-oss-security-token (or "Authorization: Bearer") carrying <c>securityToken</c>. Objects are read with GET.
/// </summary>
internal static class UploadEndpoints
{
    public const string TokenHeader = "x-oss-security-token";
    public const string Bucket = "zumvo";
    private static readonly TimeSpan LongestLifetime = TimeSpan.FromMinutes(15);

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapSigned(server, "/api/upload/get-token", needsToken: true, r => CredentialsAsync(server, r));
        // The catch-all takes the slashes too, so a whole key such as "avatars/7/<hex>.jpg"
        // arrives as one route value. PUT and GET bypass MapSigned, so no form, signature or time
        // stamp is involved.
        app.MapPut("/oss/{**key}", http => PutAsync(server, http));
        app.MapGet("/oss/{**key}", http => GetAsync(server, http));
    }

    /// <summary><c>OssData</c>: credentials for one head image ("type" 1, a ".jpg" file name).</summary>
    private static async Task<ApiAnswer> CredentialsAsync(ServerContext server, ApiRequest request)
    {
        var read = new FieldReader(request.Form);
        var type = read.Text("type", maxLength: 8);
        var fileName = read.Text("fileName", maxLength: 128);
        // Both fields are read before this one test; their values count only once it has passed.
        if (read.Refusal is { } refusal) return refusal;
        if (type != "1") return ApiAnswer.Invalid("只能上传头像（type 1）");
        if (!fileName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) && !fileName.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
            return ApiAnswer.Invalid("只能上传 JPEG 图片");

        // The shorter of the two wins: an option of 5 minutes stays 5, an option of 60 becomes 15.
        var lifetime = server.Options.UploadLifetime < LongestLifetime ? server.Options.UploadLifetime : LongestLifetime;
        var expiresMs = request.NowMs + (long)lifetime.TotalMilliseconds;
        // The client's file name only passes the extension test. The key is built from the user id
        // and random digits and ends in ".jpg" even for a ".jpeg" name.
        var key = ObjectStorage.NewAvatarKey(request.Uid);
        // Recorded before the token is handed out, because the PUT later marks this key in the
        // store.
        await server.Store.AddUploadAsync(key, request.Uid, request.NowMs, expiresMs, request.Aborted);
        var securityToken = server.Uploads.Issue(new UploadCredential(key, request.Uid, expiresMs, server.Options.UploadMaxBytes));
        // The accessKeyId slice starts after the last "/" and drops the four characters of ".jpg",
        // leaving the key's 32 hex digits.
        return ApiAnswer.Ok(new
        {
            accessKeyId = "upload-" + key[(key.LastIndexOf('/') + 1)..^4],
            securityToken,
            bucket = Bucket,
            // The security token alone opens the PUT; there is no request signing with a secret.
            accessKeySecret = "",
            expiration = DateTimeOffset.FromUnixTimeMilliseconds(expiresMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            key,
            endpoint = server.PublicBase + "/oss",
        });
    }

    private static async Task PutAsync(ServerContext server, HttpContext http)
    {
        var answer = await ReceiveAsync(server, http);
        if (answer.Code != ApiCode.Ok)
            server.Log.LogInformation("PUT {Path} refused with {Status}: code {Code}, {Message}", http.Request.Path, answer.HttpStatus, answer.Code, answer.Message);
        await ApiJson.WriteAsync(http, answer, server.NowMs);
    }

    private static async Task<ApiAnswer> ReceiveAsync(ServerContext server, HttpContext http)
    {
        var key = http.Request.RouteValues["key"] as string;
        // A missing key fails here as well, which is what makes the later key! uses valid.
        if (!ObjectStorage.IsKey(key)) return ApiAnswer.Refuse(ApiCode.UploadRefused, "对象键无效", StatusCodes.Status404NotFound);
        var credential = server.Uploads.Open(SecurityToken(http.Request));
        if (credential is null) return ApiAnswer.Refuse(ApiCode.UploadRefused, "上传凭证无效", StatusCodes.Status403Forbidden);
        if (credential.Key != key) return ApiAnswer.Refuse(ApiCode.UploadRefused, "上传凭证不能用于这个对象键", StatusCodes.Status403Forbidden);
        var now = server.NowMs;
        // The expiry millisecond itself still passes.
        if (now > credential.ExpiresMs) return ApiAnswer.Refuse(ApiCode.UploadRefused, "上传凭证已过期", StatusCodes.Status403Forbidden);
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var media) || !media.MediaType.Equals("image/jpeg", StringComparison.OrdinalIgnoreCase))
            return ApiAnswer.Refuse(ApiCode.UnsupportedMediaType, "只能上传 JPEG 图片", StatusCodes.Status415UnsupportedMediaType);
        // With the smaller cap, lowering the option also binds credentials issued earlier, while
        // raising it does not widen them.
        var max = Math.Min(credential.MaxBytes, server.Options.UploadMaxBytes);
        // A body without a declared length compares as false here and is caught by the byte count
        // in ReceiveAsync.
        if (http.Request.ContentLength > max) return TooLarge(max);

        // Refused receipts have already had their temporary file deleted. A received one leaves
        // the file to this method, which must commit or discard it.
        var receipt = await server.Objects.ReceiveAsync(http.Request.Body, max, http.RequestAborted);
        switch (receipt.Status)
        {
            case ObjectReceiptStatus.TooLarge:
                return TooLarge(max);
            case ObjectReceiptStatus.NotJpeg:
                return ApiAnswer.Refuse(ApiCode.UnsupportedMediaType, "只能上传 JPEG 图片", StatusCodes.Status415UnsupportedMediaType);
        }
        // Marking comes before the move, so a PUT the store turns down never touches the object's
        // place.
        if (!await server.Store.MarkUploadedAsync(key!, server.NowMs, http.RequestAborted))
        {
            ObjectStorage.Discard(receipt);
            return ApiAnswer.Refuse(ApiCode.UploadUsed, "这个对象键已经上传过", StatusCodes.Status409Conflict);
        }
        // Commit never overwrites and deletes the temporary file itself on false, so no Discard is
        // needed.
        if (!server.Objects.Commit(receipt, key!))
            return ApiAnswer.Refuse(ApiCode.UploadUsed, "这个对象键已经上传过", StatusCodes.Status409Conflict);
        return ApiAnswer.Ok(new { key, url = server.ObjectUrl(key!) });
    }

    private static async Task GetAsync(ServerContext server, HttpContext http)
    {
        var key = http.Request.RouteValues["key"] as string;
        // Find tests the key's form before building a path, so malformed and absent keys get the
        // same 404.
        if (key is null || server.Objects.Find(key) is not { } file)
        {
            await ApiJson.WriteAsync(http, ApiAnswer.Refuse(ApiCode.NotFound, "没有这个对象", StatusCodes.Status404NotFound), server.NowMs);
            return;
        }
        http.Response.ContentType = "image/jpeg";
        http.Response.ContentLength = file.Length;
        // Only the first three bytes were checked on upload, so browsers are told to keep to the
        // declared image type.
        http.Response.Headers.XContentTypeOptions = "nosniff";
        // Keys are never reused, so an object never changes.
        http.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        await http.Response.SendFileAsync(file.FullName, http.RequestAborted);
    }

    private static string? SecurityToken(HttpRequest request)
    {
        // A single value here wins over Authorization; a missing or repeated header falls through
        // to the Bearer form.
        if (request.Headers[TokenHeader] is { Count: 1 } header) return header[0];
        var authorization = request.Headers.Authorization.ToString();
        return authorization.StartsWith("Bearer ", StringComparison.Ordinal) ? authorization["Bearer ".Length..].Trim() : null;
    }

    private static ApiAnswer TooLarge(long max) =>
        ApiAnswer.Refuse(ApiCode.BodyTooLarge, $"文件过大（上限 {max} 字节）", StatusCodes.Status413PayloadTooLarge);
}
