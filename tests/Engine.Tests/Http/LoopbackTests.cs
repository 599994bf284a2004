using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zumvo.Engine.Tests.Http;

/// <summary>The runner over the platform's own handler against a listener on loopback.</summary>
public sealed class LoopbackTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string root;
    private readonly MainThreadQueue queue = new();
    private readonly HttpRunner runner;
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-loop-").FullName;

    public LoopbackTests()
    {
        // Port 0 lets the system choose a free port; the probe is stopped so that the listener can
        // bind that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(root);
        listener.Start();
        _ = Task.Run(Serve);
        runner = new HttpRunner(queue);
    }

    public void Dispose()
    {
        runner.Dispose();
        listener.Close();
        Directory.Delete(dir, recursive: true);
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            // Closing the listener in Dispose makes the pending wait throw, and that ends this
            // loop.
            try { c = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = c.Request.Url!.AbsolutePath;
            c.Response.StatusCode = path == "/unauthorized" ? 401 : 200;
            var body = Encoding.UTF8.GetBytes(path == "/unauthorized" ? "{\"code\":401}" : "body of " + path);
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        }
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("unauthorized", false)]
    public async Task AnHttp401IsATransportFailure(string path, bool ok)
    {
        HttpResponse? got = null;
        var h = runner.Get(root + path, r => got = r);
        await h.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        // The callback runs inside Drain on this thread; until then got is still null.
        queue.Drain();
        Assert.Equal(ok, got!.Ok);
    }

    [Fact]
    public async Task ADownloadArrivesUnderItsName()
    {
        HttpResponse? got = null;
        var h = runner.Download(root + "bundles/config.txt?v=3", dir, "config.txt", r => got = r);
        await h.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        queue.Drain();
        Assert.True(got!.Ok);
        Assert.Equal("body of /bundles/config.txt", File.ReadAllText(Path.Combine(dir, "config.txt")));
    }
}
