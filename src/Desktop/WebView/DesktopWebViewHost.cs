using System.Diagnostics;
using Zumvo.Engine;

namespace Zumvo.Desktop.WebView;

/// <summary>
/// Makes the desktop's web views: a WebKitGTK helper process placed over the game's window where WebKitGTK 4.1 is
/// installed, else the system browser (<see cref="BrowserWebView"/>).
/// </summary>
internal sealed class DesktopWebViewHost(Func<(float X, float Y, float W, float H), (int X, int Y, int W, int H)> toScreen, Action<string> toast) : IWebViewHost
{
    private static readonly string[] LibraryFolders = ["/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/usr/local/lib"];

    /// <summary>The last view made; for the input script's snapshots.</summary>
    public WeakReference<IWebView>? Last { get; private set; }

    public IWebView? Create()
    {
        IWebView view = HasWebKit() ? new HelperWebView(toScreen) : new BrowserWebView(toast, OpenInBrowser);
        Last = new WeakReference<IWebView>(view);
        return view;
    }

    /// <summary>Whether WebKitGTK 4.1 is installed (looked for without loading it into the game).</summary>
    public static bool HasWebKit() =>
        OperatingSystem.IsLinux() && LibraryFolders.Any(d => File.Exists(Path.Combine(d, WebKitGtk.WebKitLibrary)));

    private static void OpenInBrowser(string url)
    {
        var opener = OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = opener is null ? new ProcessStartInfo(url) { UseShellExecute = true } : new ProcessStartInfo(opener) { UseShellExecute = false };
            if (opener is not null) start.ArgumentList.Add(url);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("web view: no browser to open the page: " + e.Message);
        }
    }
}
