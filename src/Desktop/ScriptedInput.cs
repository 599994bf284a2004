using System.Globalization;
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// Input from the user plus a script of timed key presses and clicks (for demos, bug reports and end-to-end
/// tests). Script lines: <c>SECONDS key NAME</c> (a tap), <c>SECONDS click X Y</c> (canvas pixels); <c>#</c>
/// starts a comment. Times are real seconds since the script started; a bad line is skipped with a log line.
/// </summary>
internal sealed class ScriptedInput : IInput
{
    private readonly IInput inner;
    private readonly Func<double> now;
    private readonly List<(double At, Key Key, Vector2? Click)> steps = [];
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> up = [];
    private int next;
    private Vector2? pointerDown;
    private Vector2? pointerUp;
    private Vector2? releaseNext;
    private Key releaseKey;

    public ScriptedInput(IInput inner, string script, Func<double> now)
    {
        this.inner = inner;
        this.now = now;
        var lineNo = 0;
        foreach (var raw in script.Split('\n'))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 3 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) && at >= 0)
            {
                if (parts[1] == "key" && parts.Length == 3 && Enum.TryParse<Key>(parts[2], true, out var key))
                {
                    steps.Add((at, key, null));
                    continue;
                }
                if (parts[1] == "click" && parts.Length == 4
                    && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                {
                    steps.Add((at, Key.None, new Vector2(x, y)));
                    continue;
                }
            }
            Log.Warning($"input script line {lineNo} skipped: {raw.Trim()}");
        }
        steps.Sort((a, b) => a.At.CompareTo(b.At));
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
        // One step per frame, so a press and its release land in different frames.
        if (next < steps.Count && steps[next].At <= t && pointerUp is null && up.Count == 0)
        {
            var step = steps[next++];
            if (step.Click is { } p)
            {
                pointerDown = p;
                releaseNext = p;
            }
            else
            {
                down.Add(step.Key);
                releaseKey = step.Key;
            }
        }
    }

    public bool GetKey(Key key) => down.Contains(key) || inner.GetKey(key);

    public bool GetKeyDown(Key key) => down.Contains(key) || inner.GetKeyDown(key);

    public bool GetKeyUp(Key key) => up.Contains(key) || inner.GetKeyUp(key);

    public bool GetKeyRepeat(Key key) => down.Contains(key) || inner.GetKeyRepeat(key);

    public string TextInput => inner.TextInput;

    public Vector2 PointerPosition => pointerDown ?? pointerUp ?? inner.PointerPosition;

    public bool PointerHeld => pointerDown is not null || (pointerUp is null && inner.PointerHeld);

    public bool PointerDown => pointerDown is not null || inner.PointerDown;

    public bool PointerUp => pointerUp is not null || inner.PointerUp;

    public float WheelDelta => inner.WheelDelta;

    public void NextFrame() => inner.NextFrame();
}
