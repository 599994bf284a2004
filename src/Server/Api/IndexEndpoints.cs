/*
 * Serves two plain-text GET routes and the signed "/api/index", which needs no user token. The
 * index route branches on whether fid was sent, and takes its lists from server.Index or, for
 * banners, from the activity pages.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zumvo.Server.Hosting;

namespace Zumvo.Server.Api;

/// <summary>The bare time stamp, "/api/index" (banners of a game with <c>fid</c>, the lobby's labels without) and the health check.</summary>
internal static class IndexEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet("/api/timestamp/get", async http =>
        {
            http.Response.ContentType = "text/plain; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            await http.Response.WriteAsync(server.TimeStamps.Issue(server.NowMs), http.RequestAborted);
        });

        app.MapSigned(server, "/api/index", needsToken: false, r =>
        {
            // Only an absent fid selects the labels; an empty "fid=" goes on to FieldReader and is
            // refused.
            if (r.Form.Get("fid") is null) return Task.FromResult(ApiAnswer.Ok(new { labelList = server.Index.Labels }));
            var read = new FieldReader(r.Form);
            var fid = read.Game();
            // Game returns 0 after a refusal, so this must come before the banner lookup.
            if (read.Refusal is { } refusal) return Task.FromResult(refusal);
            // Without configured activities, the server's own activity pages.
            var nav = server.Index.HasNav ? server.Index.NavOf(fid) : [.. Pages.ActivityPages.NavOf(fid, server.PublicBase)];
            // If every configured banner was dropped, HasNav is still true and this list is empty.
            return Task.FromResult(ApiAnswer.Ok(new { navList = nav }));
        });

        app.MapGet("/healthz", async http =>
        {
            var ok = await server.Store.PingAsync(http.RequestAborted);
            http.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync(ok ? "ok" : "storage unavailable", http.RequestAborted);
        });
    }
}
