using System.Globalization;
using Zumvo.Engine;

namespace Zumvo.Detector;

/// <summary>
/// A timed list of actions for a <see cref="SimulatedBody"/>. One action per line, times in seconds from
/// the start of the run, <c>#</c> starts a comment:
/// <code>
/// 1.5 jump            # one completed jump
/// 4 squat 80          # squat towards depth 80 (0..80)
/// 6 stand
/// 8 absent            # the body leaves the picture
/// 9 present
/// every 0.5 jump from 10 until 20   # jumps at 10, 10.5, ... 19.5 (from defaults to 0, until to never)
/// </code>
/// A line that cannot be read is skipped with a log line naming its number.
/// </summary>
public sealed class SimulatedBodyScript
{
    private readonly Entry[] entries;
    private readonly Repeat[] repeats;

    private SimulatedBodyScript(Entry[] entries, Repeat[] repeats)
    {
        this.entries = entries;
        this.repeats = repeats;
    }

    private enum Action
    {
        Jump,
        Squat,
        Stand,
        Absent,
        Present,
    }

    /// <summary>True when no line held an action.</summary>
    public bool IsEmpty => entries.Length == 0 && repeats.Length == 0;

    /// <summary>Reads a script file; a missing or unreadable file is logged and gives none.</summary>
    public static SimulatedBodyScript? Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"simulated body script {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a script from text, skipping (and logging) the lines it cannot read.</summary>
    public static SimulatedBodyScript Parse(string text)
    {
        var entries = new List<Entry>();
        var repeats = new List<Repeat>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0) continue;
            var error = tokens[0].Equals("every", StringComparison.OrdinalIgnoreCase)
                ? ReadRepeat(tokens, repeats)
                : ReadEntry(tokens, entries);
            if (error is not null) Log.Warning($"simulated body script line {i + 1} skipped ({error}): {lines[i].Trim()}");
        }
        return new SimulatedBodyScript([.. entries.OrderBy(e => e.At)], [.. repeats]);
    }

    /// <summary>Applies to <paramref name="body"/> every action due at a time in [<paramref name="from"/>, <paramref name="to"/>).</summary>
    internal void Apply(SimulatedBody body, double from, double to)
    {
        foreach (var e in entries)
        {
            if (e.At < from) continue;
            if (e.At >= to) break;
            switch (e.Action)
            {
                case Action.Jump: body.QueueJump(); break;
                case Action.Squat: body.SquatTarget = e.Depth; break;
                case Action.Stand: body.SquatTarget = 0; break;
                case Action.Absent: body.Present = false; break;
                case Action.Present: body.Present = true; break;
            }
        }
        foreach (var r in repeats)
        {
            body.QueueJumps((int)Math.Min(r.CountBefore(to) - r.CountBefore(from), int.MaxValue));
        }
    }

    private static string? ReadEntry(string[] tokens, List<Entry> entries)
    {
        if (!TryTime(tokens[0], out var at)) return "time must be a number of seconds, 0 or more";
        if (tokens.Length < 2) return "action missing";
        var name = tokens[1].ToLowerInvariant();
        if (name == "squat")
        {
            if (tokens.Length != 3) return "squat takes one depth";
            if (!float.TryParse(tokens[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var depth) || !(depth >= 0 && depth <= SimulatedBody.FullDepth))
                return "depth must be 0 to 80";
            entries.Add(new Entry(at, Action.Squat, depth));
            return null;
        }
        Action? action = name switch
        {
            "jump" => Action.Jump,
            "stand" => Action.Stand,
            "absent" => Action.Absent,
            "present" => Action.Present,
            _ => null,
        };
        if (action is null) return $"unknown action '{tokens[1]}'";
        if (tokens.Length != 2) return "unexpected words after the action";
        entries.Add(new Entry(at, action.Value, 0));
        return null;
    }

    private static string? ReadRepeat(string[] tokens, List<Repeat> repeats)
    {
        if (tokens.Length < 3 || !TryTime(tokens[1], out var interval) || interval <= 0 || !tokens[2].Equals("jump", StringComparison.OrdinalIgnoreCase))
            return "expected: every INTERVAL jump [from T] [until T]";
        double from = 0, until = double.PositiveInfinity;
        for (var i = 3; i < tokens.Length; i += 2)
        {
            if (i + 1 >= tokens.Length || !TryTime(tokens[i + 1], out var t)) return $"'{tokens[i]}' needs a time";
            if (tokens[i].Equals("from", StringComparison.OrdinalIgnoreCase)) from = t;
            else if (tokens[i].Equals("until", StringComparison.OrdinalIgnoreCase)) until = t;
            else return $"unknown word '{tokens[i]}'";
        }
        repeats.Add(new Repeat(interval, from, until));
        return null;
    }

    private static bool TryTime(string token, out double seconds) =>
        double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds) && seconds >= 0;

    private readonly record struct Entry(double At, Action Action, float Depth);

    private readonly record struct Repeat(double Interval, double From, double Until)
    {
        /// <summary>Number of jumps of this rule at times before <paramref name="t"/>.</summary>
        public long CountBefore(double t)
        {
            t = Math.Min(t, Until);
            return t <= From ? 0 : (long)Math.Min(Math.Ceiling((t - From) / Interval), long.MaxValue / 2);
        }
    }
}
