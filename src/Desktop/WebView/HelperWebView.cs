using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Zumvo.Engine;

namespace Zumvo.Desktop.WebView;

/// <summary>
/// A web view in a helper process (this program's "webview" command): commands go to its input, its events are
/// queued by a reader thread and raised on the main thread in <see cref="Pump"/>. The process starts with the first
/// command and again after it ended; its end while in use is reported as <see cref="ContentProcessTerminated"/>, so a
/// crashing page never takes the game down. Disposing ends the process (its memory goes with it).
/// </summary>
internal sealed class HelperWebView : IWebView
{
    private readonly Func<(float X, float Y, float W, float H), (int X, int Y, int W, int H)> toScreen;
    private readonly ConcurrentQueue<Action> events = new();
    private readonly List<string> schemes = [];
    private Process? process;
    private (int X, int Y, int W, int H)? frame;
    private (float X, float Y, float W, float H)? canvasFrame;
    private bool shown;
    private bool disposed;

    private readonly Func<ProcessStartInfo> helperStart;

    /// <param name="toScreen">Maps a rectangle of the canvas to screen pixels.</param>
    /// <param name="helperStart">How to start the helper; this program's "webview" command when none.</param>
    public HelperWebView(Func<(float X, float Y, float W, float H), (int X, int Y, int W, int H)> toScreen, Func<ProcessStartInfo>? helperStart = null)
    {
        this.toScreen = toScreen;
        this.helperStart = helperStart ?? HelperStart;
    }

    /// <summary>The running helper's process id, or none.</summary>
    public int? HelperProcessId => process?.Id;

    public string? CurrentUrl { get; private set; }

    /// <summary>How many helper processes were started (one per crash and restart).</summary>
    public int Starts { get; private set; }

    public event Action? ShouldClose;
    public event Action<WebViewMessage>? MessageReceived;
    public event Action<string>? PageStarted;
    public event Action<float>? ProgressChanged;
    public event Action<int, string>? PageFinished;
    public event Action<int, string>? PageError;
    public event Action? ContentProcessTerminated;

    /// <summary>Raised on the main thread when a snapshot asked for with <see cref="Snapshot"/> was written (path, success).</summary>
    public event Action<string, bool>? SnapshotWritten;

    public void RegisterScheme(string scheme)
    {
        if (!schemes.Contains(scheme)) schemes.Add(scheme);
        Send(WebViewProtocol.Line("op", "scheme", ("name", scheme)));
    }

    public void Load(string url)
    {
        CurrentUrl = url;
        Send(WebViewProtocol.Line("op", "load", ("url", url)));
    }

    public void Stop() => Send(WebViewProtocol.Line("op", "stop"), start: false);

    public void Show(bool fade, float duration)
    {
        shown = true;
        if (frame is { } f) Log.Info($"web view shown at {f.X},{f.Y} {f.W}x{f.H}");
        Send(WebViewProtocol.Line("op", "show", ("fade", fade)));
    }

    public void Hide()
    {
        shown = false;
        Send(WebViewProtocol.Line("op", "hide"), start: false);
    }

    public void SetFrame(float x, float y, float width, float height)
    {
        canvasFrame = (x, y, width, height);
        frame = toScreen(canvasFrame.Value);
        SendFrame(start: false);
    }

    /// <summary>Writes a PNG of the page shown to <paramref name="path"/>; <see cref="SnapshotWritten"/> tells when.</summary>
    public void Snapshot(string path) => Send(WebViewProtocol.Line("op", "snapshot", ("path", path)), start: false);

    public void Pump()
    {
        while (events.TryDequeue(out var raise)) raise();
        // The game's window may have been moved: the view follows.
        if (process is null || canvasFrame is not { } canvas || toScreen(canvas) is var now && now == frame) return;
        frame = now;
        SendFrame(start: false);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var p = process;
        process = null;
        if (p is null) return;
        try
        {
            p.StandardInput.WriteLine(WebViewProtocol.Line("op", "quit"));
            p.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        // Ends on its input closing; one that hangs is killed, away from the main thread.
        _ = Task.Run(() =>
        {
            try
            {
                if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            finally
            {
                p.Dispose();
            }
        });
    }

    private void SendFrame(bool start)
    {
        if (frame is { } f) Send(WebViewProtocol.Line("op", "frame", ("x", f.X), ("y", f.Y), ("w", f.W), ("h", f.H)), start);
    }

    private void Send(string line, bool start = true)
    {
        if (disposed) return;
        if (process is null)
        {
            if (!start || !StartHelper()) return;
        }
        try
        {
            process!.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warning("web view: the helper did not take a command: " + e.Message);
        }
    }

    private bool StartHelper()
    {
        var start = helperStart();
        Process p;
        try
        {
            p = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Error("web view: the helper did not start: " + e.Message);
            events.Enqueue(() => PageError?.Invoke(-1, "no web view"));
            return false;
        }
        Starts++;
        process = p;
        var reader = new Thread(() => ReadEvents(p)) { IsBackground = true, Name = "webview-events" };
        reader.Start();
        var errors = new Thread(() => ReadErrors(p)) { IsBackground = true, Name = "webview-errors" };
        errors.Start();
        // A restarted helper gets what the view was told before.
        foreach (var scheme in schemes) p.StandardInput.WriteLine(WebViewProtocol.Line("op", "scheme", ("name", scheme)));
        if (frame is { } f) p.StandardInput.WriteLine(WebViewProtocol.Line("op", "frame", ("x", f.X), ("y", f.Y), ("w", f.W), ("h", f.H)));
        if (shown) p.StandardInput.WriteLine(WebViewProtocol.Line("op", "show", ("fade", false)));
        return true;
    }

    /// <summary>This program's "webview" command with its input and output redirected.</summary>
    public static ProcessStartInfo HelperStart()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
            StandardInputEncoding = new System.Text.UTF8Encoding(false),
        };
        // Under the dotnet host the program is its first argument.
        var program = typeof(HelperWebView).Assembly.Location;
        if (!string.Equals(Path.GetFileNameWithoutExtension(start.FileName), Path.GetFileNameWithoutExtension(program), StringComparison.OrdinalIgnoreCase)
            && program.Length > 0)
        {
            start.ArgumentList.Add(program);
        }
        start.ArgumentList.Add("webview");
        return start;
    }

    private void ReadEvents(Process p)
    {
        try
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (WebViewProtocol.Read(line) is { } e) events.Enqueue(() => Raise(p, e));
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException) { }
        var code = -1;
        try
        {
            if (p.WaitForExit(2000)) code = p.ExitCode;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        events.Enqueue(() => Ended(p, code));
    }

    private static void ReadErrors(Process p)
    {
        try
        {
            while (p.StandardError.ReadLine() is { } line) Log.Debug("web view helper: " + line);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException) { }
    }

    private void Raise(Process p, JsonElement e)
    {
        if (p != process) return; // a helper that was replaced or let go
        switch (e.Str("ev"))
        {
            case "started": PageStarted?.Invoke(e.Str("url")); break;
            case "progress": ProgressChanged?.Invoke((float)Math.Clamp(e.Num("value"), 0, 1)); break;
            case "finished": PageFinished?.Invoke((int)e.Num("status"), e.Str("url")); break;
            case "error": PageError?.Invoke((int)e.Num("code"), e.Str("message")); break;
            case "terminated": ContentProcessTerminated?.Invoke(); break;
            case "close": ShouldClose?.Invoke(); break;
            case "snapshot": SnapshotWritten?.Invoke(e.Str("path"), e.Flag("ok")); break;
            case "message":
                if (WebViewMessage.Parse(e.Str("raw"), e.Str("page")) is { } m) MessageReceived?.Invoke(m);
                else Log.Info("web view: unreadable message from the page");
                break;
        }
    }

    private void Ended(Process p, int code)
    {
        if (p != process) return;
        process = null;
        p.Dispose();
        Log.Warning($"web view: the helper ended (code {code})");
        ContentProcessTerminated?.Invoke();
    }
}
