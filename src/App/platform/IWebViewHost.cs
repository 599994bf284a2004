/// <summary>Makes the embedded browser views of the desktop (<see cref="IWebView"/>).</summary>
public interface IWebViewHost
{
    /// <summary>A new hidden view; none, with a log line, where the system has no way to show pages.</summary>
    IWebView? Create();
}
