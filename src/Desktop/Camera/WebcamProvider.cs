using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// The computer's webcams. Each counts as front-facing: desktop webcams face the user, and the capture library
/// reports no facing. Webcams without a usable mode are left out; equal names get " (2)", " (3)" added.
/// The list is read when made and on <see cref="Refresh"/>.
/// </summary>
public sealed class WebcamProvider : ICameraProvider
{
    private readonly IWebcamBackend backend;
    private WebcamInfo[] webcams = [];
    private CameraDevice[] devices = [];
    private string? preferred;

    /// <summary>Webcams through FlashCap.</summary>
    public WebcamProvider()
        : this(new FlashCapBackend())
    {
    }

    internal WebcamProvider(IWebcamBackend backend)
    {
        this.backend = backend;
        Refresh();
    }

    /// <summary>The webcams found, <see cref="Preferred"/> first.</summary>
    public IReadOnlyList<CameraDevice> Devices => devices;

    /// <summary>Name of the webcam listed first when it is present; none keeps the system's order.</summary>
    public string? Preferred
    {
        get => preferred;
        set
        {
            preferred = value;
            Order();
        }
    }

    /// <summary>Why the webcam offered first is not the one that was asked for; none when it is.</summary>
    public string? Notice { get; set; }

    /// <summary>Reads the list of webcams again; an empty list with a log line when the system cannot list them.</summary>
    public void Refresh()
    {
        IReadOnlyList<WebcamInfo> found;
        try
        {
            found = backend.ListDevices();
        }
        catch (Exception e)
        {
            Log.Warning($"webcams could not be listed: {e.Message}");
            found = [];
        }
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var list = new List<WebcamInfo>();
        foreach (var w in found)
        {
            if (WebcamFormatChoice.Choose(w.Formats, 0, 0, 0) < 0)
            {
                Log.Debug($"webcam \"{w.Name}\" offers no usable mode; left out");
                continue;
            }
            var name = string.IsNullOrWhiteSpace(w.Name) ? "webcam" : w.Name.Trim();
            var n = names[name] = names.GetValueOrDefault(name) + 1;
            list.Add(n == 1 ? w with { Name = name } : w with { Name = $"{name} ({n})" });
        }
        webcams = [.. list];
        Order();
    }

    /// <summary>The listed webcam <paramref name="name"/> picks: the same name, else the same ignoring case, else the
    /// only one whose name contains it ignoring case; none when no webcam or several match.</summary>
    public string? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        name = name.Trim();
        foreach (var w in webcams) if (w.Name == name) return w.Name;
        foreach (var w in webcams) if (string.Equals(w.Name, name, StringComparison.OrdinalIgnoreCase)) return w.Name;
        var containing = webcams.Where(w => w.Name.Contains(name, StringComparison.OrdinalIgnoreCase)).ToArray();
        return containing.Length == 1 ? containing[0].Name : null;
    }

    /// <summary>Opens a listed webcam in the mode nearest the request (the pictures are 720 × 1280 whatever the mode);
    /// none with a log line when it is not listed or cannot be opened.</summary>
    public ICameraSource? Open(string deviceName, int width, int height, int fps)
    {
        var webcam = webcams.FirstOrDefault(w => w.Name == deviceName);
        if (webcam is null)
        {
            Log.Warning($"no webcam named \"{deviceName}\"");
            return null;
        }
        var index = WebcamFormatChoice.Choose(webcam.Formats, width, height, fps);
        if (index < 0)
        {
            Log.Warning($"webcam \"{deviceName}\" offers no usable mode");
            return null;
        }
        var format = webcam.Formats[index];
        var source = new WebcamSource(deviceName, format);
        try
        {
            source.Attach(backend.Open(webcam, index, source.OnFrame));
        }
        catch (Exception e)
        {
            source.Dispose();
            Log.Warning($"webcam \"{deviceName}\" could not be opened: {e.Message}");
            return null;
        }
        Log.Info($"webcam \"{deviceName}\" opened at {format}");
        return source;
    }

    private void Order()
    {
        var first = preferred is null ? -1 : Array.FindIndex(webcams, w => w.Name == preferred);
        devices = webcams
            .Select((w, i) => (w, i))
            .OrderBy(p => p.i == first ? 0 : 1)
            .Select(p => new CameraDevice(p.w.Name, IsFrontFacing: true))
            .ToArray();
    }
}
