/*
 * Starts a minimal Kestrel server that maps only the CDN endpoints over a temporary folder, and
 * requests files from it with a real HttpClient. InitializeAsync lays out the files and starts the
 * server before each test case; DisposeAsync takes both down. The served folder is a subfolder of
 * the temporary root, and a file placed beside it shows whether a path can climb out. Path rules
 * are checked twice, over HTTP and by calling CdnEndpoints.Resolve directly.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zumvo.Server.Cdn;

namespace Zumvo.Server.Tests.Cdn;

/// <summary>The CDN endpoints on their own small loopback server over a temporary folder.</summary>
public sealed class CdnEndpointsTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("zumvo-cdn-").FullName;
    private WebApplication? app;
    private HttpClient http = null!;

    /// <summary>
    /// Only this subfolder is served; root itself, with secret.txt, lies outside.
    /// </summary>
    private string Cdn => Path.Combine(root, "cdn");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Cdn, "bundles", "Linux"));
        // The text is 10 + 5 + 32 + 1 = 48 bytes, the length the serving test expects. Changing it
        // means changing that row too.
        File.WriteAllText(Path.Combine(Cdn, "bundles", "Linux", "config.txt"), "version:1\nrope:0123456789ABCDEF0123456789ABCDEF\n");
        // The name has no extension, so the expected application/zip cannot come from it. The
        // content starts with the zip signature, P K 3 4, and is 10 bytes long.
        File.WriteAllBytes(Path.Combine(Cdn, "bundles", "Linux", "rope"), [(byte)'P', (byte)'K', 3, 4, 1, 2, 3, 4, 5, 6]);
        File.WriteAllText(Path.Combine(Cdn, "bundles", "Linux", ".config.txt.part"), "half");
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");

        // The empty builder registers no server, routing or configuration, so Kestrel and routing
        // are added by hand.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore();
        // Port 0 lets the system pick a free port, so tests running side by side do not collide.
        // The real address is known only after StartAsync, which is why it is read from the server
        // features below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        app = builder.Build();
        CdnEndpoints.MapCdn(app, Cdn);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Redirects are not followed, so tests see the server's own answer, and a proxy set on the
        // machine cannot get in between.
        http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(address) };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, so that no file is still being served when the
        // folder is deleted.
        http.Dispose();
        if (app is not null) await app.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("/cus/bundles/Linux/config.txt", "text/plain; charset=utf-8", 48)]
    [InlineData("/cus/bundles/Linux/rope", "application/zip", 10)]
    public async Task AFileIsServedWithItsTypeLengthAndValidators(string path, string type, long length)
    {
        using var answer = await http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(type, answer.Content.Headers.ContentType!.ToString());
        Assert.Equal(length, answer.Content.Headers.ContentLength);
        Assert.Equal(length, (await answer.Content.ReadAsByteArrayAsync()).Length);
        Assert.NotNull(answer.Headers.ETag);
        Assert.NotNull(answer.Content.Headers.LastModified);

        // Sending the ETag back must give 304, so a client with a current copy need not download
        // it again.
        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(answer.Headers.ETag!);
        using var revalidated = await http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
    }

    [Fact]
    public async Task HeadAnswersTheLengthWithoutTheBody()
    {
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/cus/bundles/Linux/rope"));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(10, head.Content.Headers.ContentLength);
        // The length header describes the file although no body is sent.
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows cover a missing file, folders, a dot file, and ways out of the folder. Escapes hide
    /// the special characters from simple checks: %2E is a dot, %2F a slash, %5C a backslash and
    /// %00 a null character. The last row lacks the /cus prefix.
    /// </summary>
    [Theory]
    [InlineData("/cus/bundles/Linux/missing")]
    [InlineData("/cus/bundles/Linux")]
    [InlineData("/cus/bundles/Linux/")]
    [InlineData("/cus/")]
    [InlineData("/cus/bundles/Linux/.config.txt.part")]
    [InlineData("/cus/bundles/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/cus/bundles/..%2F..%2Fsecret.txt")]
    [InlineData("/cus/..%5Csecret.txt")]
    [InlineData("/cus/bundles/Linux/rope%00")]
    [InlineData("/secret.txt")]
    public async Task FoldersHiddenFilesAndPathsLeavingTheFolderAreNeverServed(string path)
    {
        using var answer = await http.GetAsync(path);

        // Either status counts as a refusal, since a malformed path may be turned down before it
        // reaches the endpoint.
        Assert.Contains(answer.StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.BadRequest });
        // "outside" is the content of secret.txt, so this catches a leak whatever the status says.
        Assert.DoesNotContain("outside", await answer.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("bundles/Linux/rope", true)]
    [InlineData("bundles/Linux/config.txt", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("bundles/../../secret.txt", false)]
    [InlineData("..\\secret.txt", false)]
    [InlineData("bundles\\Linux\\rope", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/secret.txt", false)]
    [InlineData("bundles//Linux/rope", false)]
    [InlineData("bundles/Linux", false)]
    [InlineData("", false)]
    public void OnlyPlainPathsToFilesInsideTheFolderResolve(string path, bool served)
    {
        // Calling Resolve directly tests path forms that an HTTP client or server might normalise
        // first. A served path must give the full file path with the system's separators; anything
        // else gives null, including a folder and a doubled slash.
        Assert.Equal(served ? Path.Combine(Cdn, path.Replace('/', Path.DirectorySeparatorChar)) : null, CdnEndpoints.Resolve(Path.GetFullPath(Cdn), path));
    }

    [Fact]
    public async Task ALinkInsideTheFolderIsNotFollowed()
    {
        if (OperatingSystem.IsWindows()) return; // making links needs extra rights there
        // The link points to root, where secret.txt does exist, so the 404 comes from refusing the
        // link and not from a missing file.
        Directory.CreateSymbolicLink(Path.Combine(Cdn, "escape"), root);

        using var answer = await http.GetAsync("/cus/escape/secret.txt");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task WritesAreRefused()
    {
        using var answer = await http.PutAsync("/cus/bundles/Linux/rope", new ByteArrayContent([1]));

        Assert.NotEqual(HttpStatusCode.OK, answer.StatusCode);
        // The request carries one byte, so an overwritten file would no longer be 10 bytes long.
        Assert.Equal(10, new FileInfo(Path.Combine(Cdn, "bundles", "Linux", "rope")).Length);
    }
}
