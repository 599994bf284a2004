/// <summary>
/// An embedded browser view shown over the app's window. Notices reach the app on the main thread, raised from
/// <see cref="Pump"/>. The view starts hidden; <see cref="Dispose"/> closes it and frees what it holds.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>Addresses of this scheme are not loaded: they arrive as <see cref="MessageReceived"/>.</summary>
    void RegisterScheme(string scheme);

    /// <summary>Starts loading <paramref name="url"/>.</summary>
    void Load(string url);

    /// <summary>Stops the load in progress.</summary>
    void Stop();

    /// <summary>Shows the view, fading in over <paramref name="duration"/> seconds when <paramref name="fade"/>.</summary>
    void Show(bool fade, float duration);

    /// <summary>Hides the view at once.</summary>
    void Hide();

    /// <summary>The address of the page shown, or none.</summary>
    string? CurrentUrl { get; }

    /// <summary>Places the view over this rectangle of the app's canvas (canvas pixels, origin top-left).</summary>
    void SetFrame(float x, float y, float width, float height);

    /// <summary>Delivers the notices that arrived since the last call; called once a frame.</summary>
    void Pump();

    /// <summary>The view asks to close itself; it never closes on its own.</summary>
    event Action? ShouldClose;

    /// <summary>A message of a registered scheme from the page shown.</summary>
    event Action<WebViewMessage>? MessageReceived;

    /// <summary>A load started (its address).</summary>
    event Action<string>? PageStarted;

    /// <summary>The load's progress, 0 to 1.</summary>
    event Action<float>? ProgressChanged;

    /// <summary>A load finished: status code and address.</summary>
    event Action<int, string>? PageFinished;

    /// <summary>A load failed: error code and message.</summary>
    event Action<int, string>? PageError;

    /// <summary>The process that draws the pages ended.</summary>
    event Action? ContentProcessTerminated;
}
