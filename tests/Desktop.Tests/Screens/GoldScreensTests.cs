/*
 * Compares each key screen of one game run with a stored gold PNG, or rewrites that PNG when the
 * update switch is set. xUnit builds the GoldScreensRun fixture once for the class, so the theory
 * cases share its exit code, output and shots. A case loads its shot, maps the screen's masks from
 * canvas to image pixels with CanvasFit, and hands both pictures to Comparer. The resulting
 * difference decides whether the case passes, rewrites the gold image, or fails and leaves an
 * actual and a diff picture beside the test binaries.
 */
using Xunit.Abstractions;

namespace Zumvo.Desktop.Tests.Screens;

/// <summary>
/// Key screens of the real game against gold images in tests/Desktop.Tests/Gold, with a tolerance and masks
/// over what changes from run to run. With ZUMVO_UPDATE_GOLD=1 the shots become the new gold images.
/// </summary>
[Collection("desktop window")]
public sealed class GoldScreensTests(GoldScreensRun run, ITestOutputHelper output) : IClassFixture<GoldScreensRun>
{
    /// <summary>
    /// Only the exact value 1 turns updating on; with any other value the gold images are not
    /// written.
    /// </summary>
    public const string UpdateSwitch = "ZUMVO_UPDATE_GOLD";
    private const string Regenerate = $"{UpdateSwitch}=1 ./zumvo test --filter FullyQualifiedName~GoldScreens";

    // The shots of one machine's software renderer repeat exactly; the tolerance absorbs rounding in another
    // driver's blending, and the allowed share (about 50 pixels of a 540 x 960 shot) stray pixels at edges,
    // while one missing glyph or a button moved by a pixel differs in more.
    internal static readonly ImageComparer Comparer = new(ChannelTolerance: 16, AllowedFraction: 0.0001);

    private const string Clock = "the round clock";

    /// <summary>
    /// Each key is at once a theory case, the name of a shot in the run's script and the name of a
    /// gold file, so the three must agree. Boxes are in canvas pixels: at 540 x 960 the scale is
    /// 0.75, so the guide's 440, 460, 600, 720 becomes 330, 345, 450, 540. An empty list compares
    /// the whole picture.
    /// </summary>
    private static readonly Dictionary<string, ScreenMask[]> Masks = new()
    {
        ["lobby"] = [],
        ["guide"] =
        [
            new(440, 460, 600, 720, "the jumper beside the cat loops its jump"),
        ],
        ["rope-hud"] =
        [
            new(117, 55, 254, 125, Clock),
            new(200, 55, 548, 1245, "the simulated body in the camera picture, the jumper and the jump count over it: all change with every hop"),
            new(440, 480, 665, 905, "the count balloons rising beside the body"),
            new(55, 1226, 665, 1262, "the progress bar's fill along the bottom: the share of the 100 jumps counted so far"),
        ],
        ["result"] =
        [
            new(117, 55, 254, 125, $"{Clock} behind the dimmed round"),
            new(265, 50, 455, 215, "the body's head behind the dimmed round, in the pose of the last frame"),
            new(190, 1075, 530, 1245, "the body's feet and shadow below the card"),
            new(400, 660, 580, 745, "the round's length: when the hundredth jump lands depends on the machine's pace"),
        ],
    };

    public static TheoryData<string> Screens => [.. Masks.Keys];

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheScreenLooksLikeItsGoldImage(string screen)
    {
        var gold = Path.Combine(GoldFolder, screen + ".png");
        var failures = Path.Combine(AppContext.BaseDirectory, "GoldScreens");
        var actualCopy = Path.Combine(failures, screen + ".actual.png");
        var diffCopy = Path.Combine(failures, screen + ".diff.png");
        // Pictures of an earlier failure are removed first, so that any found afterwards belong to
        // this run. File.Delete accepts a missing file but throws on a missing folder, hence the
        // check.
        if (Directory.Exists(failures))
        {
            File.Delete(actualCopy);
            File.Delete(diffCopy);
        }

        var shotPath = run.ShotPath(screen);
        // A non-zero exit code fails every screen, even one whose shot was written before the run
        // went wrong.
        Assert.True(run.ExitCode == 0 && File.Exists(shotPath),
            $"the game run did not give a shot of {screen} (exit code {run.ExitCode}); output:\n{Tail(run.Output)}");
        var shot = ScreenImage.Load(shotPath);
        var updating = Environment.GetEnvironmentVariable(UpdateSwitch) == "1";
        // With no gold image there is nothing to compare: the case fails unless updating, when the
        // shot is stored as it is.
        if (!File.Exists(gold))
        {
            Assert.True(updating, $"no gold image {gold}; make it with\n  {Regenerate}\nand look at it before committing it");
            shot.Save(gold);
            output.WriteLine($"gold image written: {gold}");
            return;
        }

        var fit = new CanvasFit(shot.Width, shot.Height);
        var difference = Comparer.Compare(ScreenImage.Load(gold), shot, [.. Masks[screen].Select(m => fit.ToImage(m.Canvas))]);
        // A gold image that still matches within the tolerance is not rewritten, so an update
        // touches only the screens that really changed.
        if (updating)
        {
            if (difference.Matches)
            {
                output.WriteLine($"gold image {gold} kept: the shot matches it ({difference.Describe()})");
                return;
            }
            shot.Save(gold);
            output.WriteLine($"gold image written: {gold} (was: {difference.Describe()}); look at it before committing it");
            return;
        }
        output.WriteLine(difference.Describe());
        if (difference.Matches) return;

        shot.Save(actualCopy);
        // There is no diff picture when the sizes differ, and the message below then leaves its
        // line out.
        difference.Diff?.Save(diffCopy);
        Assert.Fail($"""
            screen {screen} differs from its gold image: {difference.Describe()}
              gold:   {gold}
              actual: {actualCopy}
            {(difference.Diff is null ? "" : $"  diff:   {diffCopy} (red: differs, blue: masked)")}
            If the change is intended, regenerate the gold images (git status then lists the rewritten ones) and look at them before committing:
              {Regenerate}
            """);
    }

    /// <summary>tests/Desktop.Tests/Gold of the source tree the test was built from.</summary>
    private static string GoldFolder
    {
        get
        {
            // Climbs from the folder of the test binaries to the first one holding the solution
            // file, so gold images are read and written in the source tree and not in the build
            // output.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Zumvo.slnx"))) return Path.Combine(dir.FullName, "tests", "Desktop.Tests", "Gold");
            }
            throw new DirectoryNotFoundException($"no Zumvo.slnx above {AppContext.BaseDirectory}");
        }
    }

    private static string Tail(string text) => text.Length <= 6000 ? text : "…" + text[^6000..];
}
