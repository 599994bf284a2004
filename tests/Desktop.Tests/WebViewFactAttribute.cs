using Zumvo.Desktop.WebView;

namespace Zumvo.Desktop.Tests;

/// <summary>A test of the embedded web pages; skipped, with the reason, where WebKitGTK 4.1 is not installed.</summary>
internal sealed class WebViewFactAttribute : FactAttribute
{
    public WebViewFactAttribute()
    {
        if (!DesktopWebViewHost.HasWebKit())
            Skip = $"{WebKitGtk.WebKitLibrary} is not installed (Debian: apt-get install libwebkit2gtk-4.1-0 fonts-wqy-microhei); the game would open its pages in the browser";
    }
}
