using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Zumvo.Server.Cdn;

/// <summary>
/// The asset CDN: GET and HEAD of "/cus/&lt;path&gt;" answer the file at &lt;folder&gt;/&lt;path&gt;, read-only, with its
/// length, an ETag and the last write time (so clients can revalidate), and a content type by extension
/// ("config.txt" as UTF-8 text, an extensionless zip bundle as application/zip). Every path segment must be a plain
/// name (ASCII letters, digits, '.', '-', '_', not starting with '.'); folders, links, hidden or temporary files
/// and anything outside the folder answer 404, and nothing is ever listed. The bundle folders inside it are
/// "&lt;sub folder&gt;/&lt;platform&gt;/" as the launcher publishes them.
/// </summary>
internal static class CdnEndpoints
{
    /// <summary>The path of the CDN's base address (the app's ResUrl ends with it).</summary>
    public const string PathBase = "/cus";

    private const int MaxSegments = 8;
    private const int MaxSegmentLength = 100;

    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>Serves the files below <paramref name="folder"/> under "/cus/…"; the folder need not exist yet.</summary>
    public static void MapCdn(WebApplication app, string folder)
    {
        var root = Path.GetFullPath(folder);
        app.MapMethods(PathBase + "/{**path}", [HttpMethods.Get, HttpMethods.Head], http => Serve(http, root));
    }

    private static Task Serve(HttpContext http, string root)
    {
        http.Response.Headers.CacheControl = "no-cache";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        var path = http.Request.RouteValues["path"] as string;
        if (Resolve(root, path) is not { } file) return NotFound(http);
        var info = new FileInfo(file);
        if (!info.Exists) return NotFound(http);
        var etag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        var result = Results.File(info.FullName, ContentTypeOf(info), fileDownloadName: null,
            lastModified: info.LastWriteTimeUtc, entityTag: etag, enableRangeProcessing: true);
        return result.ExecuteAsync(http);
    }

    /// <summary>The file a request path names below <paramref name="root"/>, or none when a segment is not a plain name, or a folder on the way (or the file) is a link.</summary>
    internal static string? Resolve(string root, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var segments = path.Split('/');
        if (segments.Length > MaxSegments || !segments.All(IsPlainSegment)) return null;
        var current = root;
        foreach (var segment in segments)
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists || info.LinkTarget is not null) return null;
        }
        return File.Exists(current) ? current : null;
    }

    private static bool IsPlainSegment(string segment) =>
        segment.Length is > 0 and <= MaxSegmentLength
        && segment[0] != '.'
        && !segment.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)
        && !segment.EndsWith(".part", StringComparison.OrdinalIgnoreCase)
        && segment.All(static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    private static string ContentTypeOf(FileInfo file)
    {
        if (file.Extension.Equals(".txt", StringComparison.OrdinalIgnoreCase)) return "text/plain; charset=utf-8";
        if (ContentTypes.TryGetContentType(file.Name, out var known)) return known;
        Span<byte> head = stackalloc byte[4];
        try
        {
            using var stream = file.OpenRead();
            if (stream.Read(head) == 4 && head.SequenceEqual("PK\x03\x04"u8)) return "application/zip";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "application/octet-stream";
    }

    private static Task NotFound(HttpContext http)
    {
        http.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }
}
