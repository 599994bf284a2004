namespace Zumvo.Desktop.Tests;

/// <summary>A test that starts its own Xvfb; skipped, with the reason, where Xvfb is not installed.</summary>
internal sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!VirtualDisplay.Available) Skip = "Xvfb is not installed (Debian: apt-get install xvfb); this test runs the game on a display of its own";
    }
}
