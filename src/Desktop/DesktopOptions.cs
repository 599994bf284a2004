using System.Globalization;

namespace Zumvo.Desktop;

/// <summary>The desktop program's command line, parsed. Paths are absolute.</summary>
public sealed record DesktopOptions
{
    /// <summary>Folder of all user data: preferences, database, bundles, logs.</summary>
    public required string DataDir { get; init; }

    /// <summary>Log file; DATA/logs/zumvo.log unless given.</summary>
    public required string LogPath { get; init; }

    /// <summary>PNG written of the window when <see cref="QuitAfterSeconds"/> have passed; none when not asked for.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Real seconds after which the program exits by itself; none to run until the window is closed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Native detector library to load instead of the built-in detector.</summary>
    public string? DetectorLibPath { get; init; }

    /// <summary>Script of a simulated body that stands in for the camera.</summary>
    public string? SimScriptPath { get; init; }

    /// <summary>Webcam to use, by name (exact, or a unique part of it); none for the first webcam.</summary>
    public string? CameraName { get; init; }

    /// <summary>Recorded clip to play instead of a webcam: a folder of numbered PNG or JPEG frames, or an MJPEG AVI file.</summary>
    public string? ClipPath { get; init; }

    /// <summary>Frames per second the clip is played at.</summary>
    public double ClipFps { get; init; } = DefaultClipFps;

    /// <summary>Clip rate when none is given.</summary>
    public const double DefaultClipFps = 30;

    /// <summary>Script of timed key presses and clicks played into the game.</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>Folder to write one PNG per UI template into, then exit; none for a normal run.</summary>
    public string? GalleryDir { get; init; }

    /// <summary>Draw the detected skeleton over the camera picture (a debug view).</summary>
    public bool ShowSkeleton { get; init; }

    /// <summary>Record the time of each drawn frame and print its percentiles at exit.</summary>
    public bool FrameStats { get; init; }

    /// <summary>Idle pages (lobby, guide) draw one frame in this many; rounds always draw every frame.</summary>
    public int IdleFrameInterval { get; init; } = OnDemondRenderingUtils.DefaultIdleFrameInterval;

    /// <summary>True when only the usage was asked for.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>The per-user data folder of the OS (~/.local/share/Zumvo on Linux).</summary>
    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Zumvo");

    /// <summary>What --help prints: usage.txt, which ./zumvo --help prints too, without building.</summary>
    public static string Usage { get; } = ReadUsage();

    private static string ReadUsage()
    {
        using var stream = typeof(DesktopOptions).Assembly.GetManifestResourceStream("usage.txt")
            ?? throw new InvalidOperationException("usage.txt is not embedded in the program");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().ReplaceLineEndings("\n").TrimEnd('\n');
    }

    /// <summary>Parses the arguments; false with a one-line <paramref name="error"/> for anything not understood.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error) =>
        TryParse(args, DefaultDataDir, out options, out error);

    /// <summary>As <see cref="TryParse(IReadOnlyList{string}, out DesktopOptions, out string)"/>, with the data folder used when none is given.</summary>
    public static bool TryParse(IReadOnlyList<string> args, string defaultDataDir, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions { DataDir = "", LogPath = "" };
        error = "";
        string? dataDir = null, log = null, screenshot = null, detectorLib = null, simScript = null, camera = null, clip = null;
        double? quitAfter = null, clipFps = null;
        int? idleInterval = null;
        string? gallery = null;
        string? inputScript = null;
        var help = false;
        var skeleton = false;
        var frameStats = false;
        var webcam = false;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    if (inlineValue is not null) return Fail($"{arg} takes no value", out error);
                    help = true;
                    continue;
                case "--show-skeleton":
                    if (inlineValue is not null) return Fail($"{arg} takes no value", out error);
                    skeleton = true;
                    continue;
                case "--frame-stats":
                    if (inlineValue is not null) return Fail($"{arg} takes no value", out error);
                    frameStats = true;
                    continue;
                case "--data-dir":
                case "--log":
                case "--screenshot":
                case "--quit-after":
                case "--detector-lib":
                case "--sim-script":
                case "--gallery":
                case "--input-script":
                case "--camera":
                case "--clip":
                case "--clip-fps":
                case "--idle-frame-interval":
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {arg}", out error);
            }

            var value = inlineValue;
            if (value is null && arg == "--camera" && (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                webcam = true; // no name: the first webcam
                continue;
            }
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail($"{arg} needs a value", out error);
                }
                value = args[++i];
            }
            if (value.Length == 0) return Fail($"{arg} needs a value", out error);

            switch (arg)
            {
                case "--data-dir": dataDir = value; break;
                case "--log": log = value; break;
                case "--screenshot": screenshot = value; break;
                case "--detector-lib": detectorLib = value; break;
                case "--sim-script": simScript = value; break;
                case "--gallery": gallery = value; break;
                case "--input-script": inputScript = value; break;
                case "--camera":
                    camera = value;
                    webcam = true;
                    break;
                case "--clip": clip = value; break;
                case "--clip-fps":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) || !double.IsFinite(fps) || fps <= 0)
                    {
                        return Fail($"--clip-fps needs a positive number of frames per second, not \"{value}\"", out error);
                    }
                    clipFps = fps;
                    break;
                case "--idle-frame-interval":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var interval) || interval < 1 || interval > OnDemondRenderingUtils.MaxIdleFrameInterval)
                    {
                        return Fail($"--idle-frame-interval needs a whole number from 1 to {OnDemondRenderingUtils.MaxIdleFrameInterval}, not \"{value}\"", out error);
                    }
                    idleInterval = interval;
                    break;
                case "--quit-after":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds <= 0)
                    {
                        return Fail($"--quit-after needs a positive number of seconds, not \"{value}\"", out error);
                    }
                    quitAfter = seconds;
                    break;
            }
        }

        if (screenshot is not null && quitAfter is null) return Fail("--screenshot needs --quit-after SECONDS", out error);
        if (clipFps is not null && clip is null) return Fail("--clip-fps needs --clip PATH", out error);
        if (clip is not null && webcam) return Fail("--camera and --clip cannot be used together", out error);

        try
        {
            var data = Path.GetFullPath(dataDir ?? defaultDataDir);
            options = new DesktopOptions
            {
                DataDir = data,
                LogPath = Path.GetFullPath(log ?? Path.Combine(data, "logs", "zumvo.log")),
                ScreenshotPath = screenshot is null ? null : Path.GetFullPath(screenshot),
                QuitAfterSeconds = quitAfter,
                DetectorLibPath = detectorLib is null ? null : Path.GetFullPath(detectorLib),
                SimScriptPath = simScript is null ? null : Path.GetFullPath(simScript),
                GalleryDir = gallery is null ? null : Path.GetFullPath(gallery),
                InputScriptPath = inputScript is null ? null : Path.GetFullPath(inputScript),
                CameraName = camera,
                ClipPath = clip is null ? null : Path.GetFullPath(clip),
                ClipFps = clipFps ?? DefaultClipFps,
                ShowSkeleton = skeleton,
                FrameStats = frameStats,
                IdleFrameInterval = idleInterval ?? OnDemondRenderingUtils.DefaultIdleFrameInterval,
                ShowHelp = help,
            };
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Fail($"bad path: {e.Message}", out error);
        }
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
