/*
 * Drives HelperWebView against pages served locally by PagesHost, with the helper running as a
 * separate process. The view's events are collected into lists and a counter, and the test waits
 * on those while pumping the view. It follows one view through a page load, the killing of its
 * helper, a second load that starts another helper, and disposal, which has to end that second
 * process.
 */
using System.Diagnostics;
using Zumvo.Desktop.WebView;
using Zumvo.Server.Pages;

namespace Zumvo.Desktop.Tests;

/// <summary>The web view helper process with a real page: the bridge's messages, a helper that dies, a new one on the next load, and its end when let go.</summary>
[Collection("desktop window")]
public sealed class HelperWebViewTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Keeps the start info that HelperStart builds but replaces its program and arguments, so the
    /// helper is Zumvo.Desktop.dll from the test output folder, run by the dotnet host with the
    /// argument webview.
    /// </summary>
    private static HelperWebView NewView() => new(r => ((int)r.X, (int)r.Y, (int)r.W, (int)r.H), () =>
    {
        var start = HelperWebView.HelperStart();
        start.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        start.ArgumentList.Clear();
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zumvo.Desktop.dll"));
        start.ArgumentList.Add("webview");
        return start;
    });

    /// <summary>
    /// Pumps the view before each check, so work that depends on Pump goes on while the test waits;
    /// returns false once Patience runs out.
    /// </summary>
    private static bool Until(HelperWebView view, Func<bool> done) => SpinWait.SpinUntil(() =>
    {
        view.Pump();
        return done();
    }, Patience);

    [WebViewFact]
    public void PagesTalkThroughTheBridgeAndAHelperThatDiesIsReplacedAtTheNextLoad()
    {
        using var pages = PagesHost.StartAsync().GetAwaiter().GetResult();
        var view = NewView();
        var messages = new List<WebViewMessage>();
        var finished = new List<int>();
        var terminated = 0;
        view.MessageReceived += messages.Add;
        view.PageFinished += (status, _) => finished.Add(status);
        view.ContentProcessTerminated += () => terminated++;
        view.RegisterScheme("zumvowebview");
        view.SetFrame(0, 0, 480, 800);
        var page = pages.BaseUrl + "/privacy?gameid=0";
        view.Load(page);

        Assert.True(Until(view, () => messages.Count > 0 && finished.Count > 0), "the page never said it was loaded");
        var ready = messages[0];
        Assert.Equal(("zumvowebview", "pageload"), (ready.Scheme, ready.Path));
        Assert.Equal(page, ready.PageUrl);
        Assert.Equal([200], finished);

        var first = Process.GetProcessById(view.HelperProcessId!.Value);
        first.Kill();
        Assert.True(Until(view, () => terminated == 1), "the helper's end was not noticed");
        Assert.Null(view.HelperProcessId);

        view.Load(pages.BaseUrl + "/agreement?gameid=0");
        // The count includes the first page's message, so two means the replacement helper's page
        // has spoken as well.
        Assert.True(Until(view, () => messages.Count == 2), "no page after the helper was replaced");
        Assert.Equal(2, view.Starts);
        // The process is looked up before Dispose, while the view still reports its id, so that
        // its exit can be awaited afterwards.
        var second = Process.GetProcessById(view.HelperProcessId!.Value);

        view.Dispose();
        Assert.True(second.WaitForExit(Patience), "the helper outlived its view");
        // Still one: letting the view go is not reported as a terminated helper.
        Assert.Equal(1, terminated);
    }
}
