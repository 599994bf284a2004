using System.Globalization;
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// Input from the user plus a script of timed key presses and clicks (for demos, bug reports and end-to-end
/// tests). Script lines:
/// <c>SECONDS key NAME</c> (a tap), <c>SECONDS click X Y</c> (canvas pixels), <c>SECONDS move X Y</c> (the pointer
/// goes there without a press), <c>SECONDS hold X Y DURATION</c> (a press held for DURATION seconds), <c>SECONDS when PANEL</c> (wait until
/// the panel of that type is shown; later times count from that moment), <c>SECONDS shot FILE</c> (a PNG of the window),
/// <c>SECONDS type TEXT</c> (TEXT typed into the focused field), <c>SECONDS quit</c> (close the game);
/// <c>#</c> starts a comment. Times are real seconds since the script started or since the last <c>when</c>; a bad
/// line is skipped with a log line.
/// </summary>
internal sealed class ScriptedInput : IInput
{
    private enum StepKind { Key, Click, Move, Hold, When, Shot, Quit, Type }

    private readonly record struct Step(double At, StepKind Kind, Key Key = Key.None, Vector2 Point = default, string Name = "", double Seconds = 0);

    private readonly IInput inner;
    private readonly Func<double> now;
    private readonly Func<string, bool> panelShown;
    private readonly Action quit;
    private readonly List<Step> steps = [];
    private readonly HashSet<Key> down = [];

    /// <summary>Where the last click or move step left the pointer; none until the script places it.</summary>
    private Vector2? moved;
    private string typed = "";
    private readonly HashSet<Key> up = [];
    private int next;
    private double origin;
    private string? waitingFor;
    private Vector2? pointerDown;
    private Vector2? pointerUp;
    private Vector2? releaseNext;
    private Key releaseKey;
    private Vector2? holdAt;
    private double holdUntil;

    /// <param name="panelShown">Whether a panel of the named type is open; asked by <c>when</c> steps.</param>
    /// <param name="quit">Closes the game; called by a <c>quit</c> step.</param>
    public ScriptedInput(IInput inner, string script, Func<double> now, Func<string, bool>? panelShown = null, Action? quit = null)
    {
        this.inner = inner;
        this.now = now;
        this.panelShown = panelShown ?? (_ => false);
        this.quit = quit ?? (() => { });
        var segment = new List<Step>();
        var lineNo = 0;
        foreach (var raw in script.Split('\n'))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            if (Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)) is not { } step)
            {
                Log.Warning($"input script line {lineNo} skipped: {raw.Trim()}");
                continue;
            }
            segment.Add(step);
            if (step.Kind == StepKind.When) Flush();
        }
        Flush();

        // Within a segment the steps run in time order; a "when" waits for everything before it.
        void Flush()
        {
            var when = segment.Count > 0 && segment[^1].Kind == StepKind.When ? segment[^1] : (Step?)null;
            if (when is not null) segment.RemoveAt(segment.Count - 1);
            steps.AddRange(segment.OrderBy(s => s.At));
            if (when is { } w) steps.Add(w);
            segment.Clear();
        }
    }

    private static Step? Parse(string[] parts)
    {
        if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0) return null;
        return (parts[1], parts.Length) switch
        {
            ("key", 3) when Enum.TryParse<Key>(parts[2], true, out var key) && key != Key.None => new Step(at, StepKind.Key, Key: key),
            ("click", 4) when float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) => new Step(at, StepKind.Click, Point: new Vector2(x, y)),
            ("move", 4) when float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var mx)
                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var my) => new Step(at, StepKind.Move, Point: new Vector2(mx, my)),
            ("hold", 5) when float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var hx)
                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var hy)
                && double.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var hs) && hs > 0
                => new Step(at, StepKind.Hold, Point: new Vector2(hx, hy), Seconds: hs),
            ("when", 3) => new Step(at, StepKind.When, Name: parts[2]),
            ("shot", 3) => new Step(at, StepKind.Shot, Name: parts[2]),
            ("quit", 2) => new Step(at, StepKind.Quit),
            ("type", 3) => new Step(at, StepKind.Type, Name: parts[2]),
            _ => null,
        };
    }

    /// <summary>Reads a script file; none with a log line when it cannot be read.</summary>
    public static string? Load(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"input script {path} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>Moves the script on; called once at the start of every frame, before the frame runs.</summary>
    public void BeginFrame()
    {
        typed = "";
        down.Clear();
        up.Clear();
        pointerDown = null;
        pointerUp = null;
        if (releaseNext is { } r)
        {
            pointerUp = r;
            releaseNext = null;
        }
        if (releaseKey != Key.None)
        {
            up.Add(releaseKey);
            releaseKey = Key.None;
        }
        var t = now();
        if (holdAt is { } held)
        {
            if (t < holdUntil) return;
            pointerUp = held;
            holdAt = null;
            return;
        }
        if (waitingFor is { } name)
        {
            if (!panelShown(name)) return;
            Log.Info($"input script: {name} shown");
            waitingFor = null;
            origin = t;
        }
        // One step per frame, so a press and its release land in different frames.
        if (next >= steps.Count || steps[next].At > t - origin || pointerUp is not null || up.Count > 0) return;
        var step = steps[next++];
        switch (step.Kind)
        {
            case StepKind.Click:
                pointerDown = step.Point;
                releaseNext = step.Point;
                moved = step.Point;
                break;
            case StepKind.Move:
                moved = step.Point;
                break;
            case StepKind.Hold:
                pointerDown = step.Point;
                moved = step.Point;
                holdAt = step.Point;
                holdUntil = t + step.Seconds;
                break;
            case StepKind.Key:
                down.Add(step.Key);
                releaseKey = step.Key;
                break;
            case StepKind.When:
                Log.Info($"input script: waiting for {step.Name}");
                waitingFor = step.Name;
                break;
            case StepKind.Shot:
                ScreenshotRequest = step.Name;
                break;
            case StepKind.Type:
                typed = step.Name;
                break;
            case StepKind.Quit:
                Log.Info("input script: quit");
                quit();
                break;
        }
    }

    /// <summary>The file a "shot" step asked for this frame, until the frame loop takes it.</summary>
    public string? ScreenshotRequest { get; set; }

    public bool GetKey(Key key) => down.Contains(key) || inner.GetKey(key);

    public bool GetKeyDown(Key key) => down.Contains(key) || inner.GetKeyDown(key);

    public bool GetKeyUp(Key key) => up.Contains(key) || inner.GetKeyUp(key);

    public bool GetKeyRepeat(Key key) => down.Contains(key) || inner.GetKeyRepeat(key);

    public string TextInput => typed.Length > 0 ? typed : inner.TextInput;

    public Vector2 PointerPosition => pointerDown ?? holdAt ?? pointerUp ?? moved ?? inner.PointerPosition;

    public bool PointerHeld => pointerDown is not null || holdAt is not null || (pointerUp is null && inner.PointerHeld);

    public bool PointerDown => pointerDown is not null || inner.PointerDown;

    public bool PointerUp => pointerUp is not null || inner.PointerUp;

    public float WheelDelta => inner.WheelDelta;

    public void NextFrame() => inner.NextFrame();
}
