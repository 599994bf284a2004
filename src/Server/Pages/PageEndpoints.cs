using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zumvo.Server.Hosting;

namespace Zumvo.Server.Pages;

/// <summary>The H5 pages: the ranking (the site's root, also "/rank"), the activities, the agreement, the privacy policy and the share page.</summary>
internal static class PageEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet("/", http => RankingPage.WriteAsync(http, server));
        app.MapGet("/rank", http => RankingPage.WriteAsync(http, server));
        app.MapGet("/activity/{id}", http => ActivityPages.WriteAsync(http, server, (string?)http.Request.RouteValues["id"] ?? ""));
        app.MapGet("/agreement", http => HtmlPage.WriteAsync(http, LegalPages.AgreementHtml()));
        app.MapGet("/privacy", http => HtmlPage.WriteAsync(http, LegalPages.PrivacyHtml()));
        app.MapGet("/mshare", http => SharePage.WriteAsync(http, server.Calendar.DayOf(server.NowMs)));
    }
}
