using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zumvo.Server.Pages;

/// <summary>
/// The user agreement and the privacy policy on loopback, with nothing else: for the game's first start, before the
/// player has agreed and so before the server (and anything it writes) may start. Keeps no data.
/// </summary>
public sealed class PagesHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;

    private PagesHost(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The bound origin, such as "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    /// <summary>Serves the two pages on a free loopback port.</summary>
    public static async Task<PagesHost> StartAsync(CancellationToken ct = default)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.AddServerHeader = false);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/agreement", http => HtmlPage.WriteAsync(http, LegalPages.AgreementHtml()));
        app.MapGet("/privacy", http => HtmlPage.WriteAsync(http, LegalPages.PrivacyHtml()));
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "";
        return new PagesHost(app, bound.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
