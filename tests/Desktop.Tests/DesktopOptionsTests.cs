/*
 * Checks how DesktopOptions.TryParse turns command-line arguments into settings, fills in defaults
 * and refuses bad input with a message. Most tests write the arguments as one line, which Split
 * cuts at the spaces and TryParse reads together with a fixed home folder, so the results do not
 * depend on who runs them. The cases also pin rules between options: --screenshot needs
 * --quit-after, --clip-fps needs --clip, and --camera excludes --clip.
 */
namespace Zumvo.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// GetFullPath gives the path the platform's own form, with a drive on Windows, so it can be
    /// compared with parsed paths.
    /// </summary>
    private static readonly string Home = Path.GetFullPath("/home/u/.local/share/Zumvo");

    /// <summary>
    /// For lines that must be accepted: a refusal fails the test and shows the parser's own
    /// message.
    /// </summary>
    private static DesktopOptions Parse(string line)
    {
        var ok = DesktopOptions.TryParse(Split(line), Home, out var options, out var error);
        Assert.True(ok, error);
        return options;
    }

    /// <summary>
    /// There is no quoting here, so a value holding a space has to be passed as an array instead.
    /// An empty line gives no arguments.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void DefaultsPutEverythingInTheUserDataFolder()
    {
        // With no arguments each value is a default. The log path is derived from the data folder,
        // options not given stay null, and ClipFps is 30 even without a clip.
        var o = Parse("");

        Assert.Equal(Home, o.DataDir);
        Assert.Equal(Path.Combine(Home, "logs", "zumvo.log"), o.LogPath);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.QuitAfterSeconds);
        Assert.Null(o.DetectorLibPath);
        Assert.Null(o.SimScriptPath);
        Assert.Null(o.CameraName);
        Assert.Null(o.ClipPath);
        Assert.Equal(30, o.ClipFps);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void TheDefaultDataFolderIsThePerUserOne()
    {
        // This call passes no home folder, so the parser has to find the user's own.
        Assert.True(DesktopOptions.TryParse([], out var o, out _));

        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zumvo"), o.DataDir);
        // On Linux .NET takes this folder from XDG_DATA_HOME when that is set, so the fixed ending
        // holds only when it is unset or empty.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("XDG_DATA_HOME") is null or "")
        {
            Assert.EndsWith("/.local/share/Zumvo", o.DataDir);
        }
    }

    /// <summary>
    /// Order does not matter: --log keeps its path when --data-dir follows, and --clip-fps may come
    /// before --clip. A repeated --data-dir takes the last value. The value of --camera is
    /// optional, so a following --data-dir is read as the next option and not as a webcam name.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /d", "DataDir", "/d")]
    [InlineData("--data-dir=/d", "DataDir", "/d")]
    [InlineData("--data-dir /d", "LogPath", "/d/logs/zumvo.log")]
    [InlineData("--log /l/z.log --data-dir /d", "LogPath", "/l/z.log")]
    [InlineData("--screenshot /s.png --quit-after 3", "ScreenshotPath", "/s.png")]
    [InlineData("--screenshot /s.png --quit-after 3", "QuitAfterSeconds", "3")]
    [InlineData("--quit-after 0.25", "QuitAfterSeconds", "0.25")]
    [InlineData("--quit-after=1e1", "QuitAfterSeconds", "10")]
    [InlineData("--detector-lib /x/libdet.so", "DetectorLibPath", "/x/libdet.so")]
    [InlineData("--sim-script /x/walk.txt", "SimScriptPath", "/x/walk.txt")]
    [InlineData("--camera Integrated", "CameraName", "Integrated")]
    [InlineData("--camera=USB", "CameraName", "USB")]
    [InlineData("--camera", "CameraName", null)] // the first webcam
    [InlineData("--camera --data-dir /d", "DataDir", "/d")]
    [InlineData("--show-skeleton", "ShowSkeleton", "True")]
    [InlineData("--frame-stats", "FrameStats", "True")]
    [InlineData("", "FrameStats", "False")]
    [InlineData("--clip /x/frames", "ClipPath", "/x/frames")]
    [InlineData("--clip=/x/take.avi", "ClipPath", "/x/take.avi")]
    [InlineData("--clip /x/frames", "ClipFps", "30")]
    [InlineData("--clip /x/frames --clip-fps 12.5", "ClipFps", "12.5")]
    [InlineData("--clip-fps=60 --clip /x/frames", "ClipFps", "60")]
    [InlineData("--help", "ShowHelp", "True")]
    [InlineData("--data-dir /a --data-dir /b", "DataDir", "/b")]
    [InlineData("", "IdleFrameInterval", "2")]
    [InlineData("--idle-frame-interval 1", "IdleFrameInterval", "1")]
    [InlineData("--idle-frame-interval=10", "IdleFrameInterval", "10")]
    public void EachOptionIsTaken(string line, string property, string? expected)
    {
        // Looking the property up by name lets one test cover values of different types. A
        // misspelt name finds no property and fails the case.
        var value = typeof(DesktopOptions).GetProperty(property)!.GetValue(Parse(line));

        // Doubles are written in the invariant culture, so 12.5 has a point on any machine; a bool
        // becomes "True" or "False".
        var text = value is double d ? d.ToString(System.Globalization.CultureInfo.InvariantCulture) : value?.ToString();
        // An expected value starting with a slash is a path and is made absolute, as the parser
        // does. A null must match a value that was not set.
        Assert.Equal(expected is not null && expected.StartsWith('/') ? Path.GetFullPath(expected) : expected, text);
    }

    [Fact]
    public void AWebcamNameMayHoldSpaces()
    {
        // Passed as an array, the way a shell hands over a quoted argument: the name is one
        // element, spaces included.
        Assert.True(DesktopOptions.TryParse(["--camera", "HD Pro Webcam C920"], Home, out var o, out var error), error);

        Assert.Equal("HD Pro Webcam C920", o.CameraName);
    }

    [Fact]
    public void RelativePathsBecomeAbsolute()
    {
        // Relative paths are resolved against the current folder. --quit-after is there because
        // --screenshot is refused without it.
        var o = Parse("--data-dir rel/data --screenshot shot.png --quit-after 1");

        Assert.Equal(Path.GetFullPath("rel/data"), o.DataDir);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
    }

    /// <summary>
    /// A value may start with one dash but not be an option: "--quit-after -2" is refused as a
    /// number, "--data-dir --help" for a missing value. NaN and Infinity parse as doubles, so
    /// parsing alone would let them through. "+3" is refused although an ordinary integer parse
    /// accepts the sign, and "1,5" must not be read as 15.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("-x", "unknown option -x")]
    [InlineData("stray", "unexpected argument stray")]
    [InlineData("--quit-after soon", "--quit-after needs a positive number")]
    [InlineData("--quit-after 0", "--quit-after needs a positive number")]
    [InlineData("--quit-after -2", "--quit-after needs a positive number")]
    [InlineData("--quit-after NaN", "--quit-after needs a positive number")]
    [InlineData("--quit-after Infinity", "--quit-after needs a positive number")]
    [InlineData("--quit-after 1,5", "--quit-after needs a positive number")]
    [InlineData("--quit-after", "--quit-after needs a value")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir --help", "--data-dir needs a value")]
    [InlineData("--log=", "--log needs a value")]
    [InlineData("--help=yes", "--help takes no value")]
    [InlineData("--screenshot /s.png", "--screenshot needs --quit-after")]
    [InlineData("--camera=", "--camera needs a value")]
    [InlineData("--show-skeleton=1", "--show-skeleton takes no value")]
    [InlineData("--frame-stats=yes", "--frame-stats takes no value")]
    [InlineData("--clip", "--clip needs a value")]
    [InlineData("--clip /x --clip-fps", "--clip-fps needs a value")]
    [InlineData("--clip /x --clip-fps 0", "--clip-fps needs a positive number")]
    [InlineData("--clip /x --clip-fps -30", "--clip-fps needs a positive number")]
    [InlineData("--clip /x --clip-fps fast", "--clip-fps needs a positive number")]
    [InlineData("--clip /x --clip-fps Infinity", "--clip-fps needs a positive number")]
    [InlineData("--clip-fps 30", "--clip-fps needs --clip PATH")]
    [InlineData("--clip /x --camera Cam", "--camera and --clip cannot be used together")]
    [InlineData("--camera --clip /x", "--camera and --clip cannot be used together")]
    [InlineData("--idle-frame-interval 0", "--idle-frame-interval needs a whole number from 1 to 10")]
    [InlineData("--idle-frame-interval 11", "--idle-frame-interval needs a whole number from 1 to 10")]
    [InlineData("--idle-frame-interval 2.5", "--idle-frame-interval needs a whole number from 1 to 10")]
    [InlineData("--idle-frame-interval -3", "--idle-frame-interval needs a whole number from 1 to 10")]
    [InlineData("--idle-frame-interval=+3", "--idle-frame-interval needs a whole number from 1 to 10")]
    [InlineData("--idle-frame-interval", "--idle-frame-interval needs a value")]
    public void BadArgumentsAreRefusedWithAReason(string line, string message)
    {
        Assert.False(DesktopOptions.TryParse(Split(line), Home, out _, out var error));

        // The expected text may be part of a longer message.
        Assert.Contains(message, error);
    }

    [Fact]
    public void UsageNamesEveryOptionAndTheBackKey()
    {
        // The list is written by hand, so a new option is checked only once it is added here.
        foreach (var option in new[] { "--data-dir", "--log", "--screenshot", "--quit-after", "--detector-lib", "--sim-script", "--camera", "--clip", "--clip-fps", "--show-skeleton", "--frame-stats", "--input-script", "--help" })
        {
            Assert.Contains(option, DesktopOptions.Usage);
        }
        Assert.Contains("Escape", DesktopOptions.Usage);
    }
}
