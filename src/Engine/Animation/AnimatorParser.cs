/*
 * Turns animator JSON into an AnimatorController3D, or null once a problem has been counted. Parse
 * makes a parser for one file and runs Read inside AssetFileReader.Finish, which reports the
 * outcome. Read fills a new controller with states, their curves and events first, and with
 * transitions last, since those refer to states by name. The readers carry on after a bad field,
 * using a default or skipping the item, so one load can report several problems. The error count
 * in the shared AssetFileReader decides at the end whether the half-built controller is handed out
 * or dropped.
 */
using System.Text;
using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>Reads an animator file, checking every field; problems are logged with the key and the JSON path.</summary>
internal sealed class AnimatorParser
{
    private readonly string key;
    /// <summary>
    /// Carries the error count for one file, which Read tests at its end and Track compares before
    /// and after its keys. Sharing a reader between files would let one file's errors reject
    /// another.
    /// </summary>
    private readonly AssetFileReader file;

    private AnimatorParser(string key)
    {
        this.key = key;
        file = new AssetFileReader("animator", key);
    }

    public static AnimatorController3D? Parse(string key, byte[] bytes)
    {
        // Read has to run inside Finish: fetching a JSON name or string with an unpaired surrogate
        // escape throws InvalidOperationException, which Finish turns into a counted error and a
        // null result.
        var parser = new AnimatorParser(key);
        return parser.file.Finish(() => parser.Read(bytes));
    }

    /// <summary>
    /// Encodes the text so that both overloads take the same path through the byte checks in
    /// AssetFileReader.Open.
    /// </summary>
    public static AnimatorController3D? Parse(string key, string json) => Parse(key, Encoding.UTF8.GetBytes(json));

    private void Error(string path, string problem) => file.Error(path, problem);

    private AnimatorController3D? Read(byte[] bytes)
    {
        // Open has already counted and logged the reason when it gives null, so nothing is added
        // here.
        if (file.Open(bytes) is not { } doc) return null;
        // The JsonElements, including those set aside for later, are views into this document and
        // can't be read after it is disposed. Whatever the controller keeps must be copied out
        // inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("$", "expected an object with \"states\" and \"transitions\"");
                return null;
            }
            var controller = new AnimatorController3D();
            // Set aside rather than read in the loop, because "transitions" may be written before
            // "states" and StateRef needs the states to be in the controller already.
            JsonElement? transitions = null;
            var hasStates = false;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "states": hasStates = true; ReadStates(p.Value, controller); break;
                    case "transitions": transitions = p.Value; break;
                    // An unknown key counts as an error, so a misspelt name rejects the file
                    // instead of being silently ignored.
                    default: Error(TemplateJson.Member("$", p.Name), "unknown key (expected \"states\" or \"transitions\")"); break;
                }
            }
            if (!hasStates) Error("$", "missing \"states\"");
            if (transitions is { } t) ReadTransitions(t, controller);
            // Errors found at any depth end up here: the readers return nothing about failure, so
            // this count is what keeps a partly filled controller from escaping.
            return file.Errors == 0 ? controller : null;
        }
    }

    /// <summary>
    /// Adds a state even when some of its fields were wrong, so that transitions naming it don't
    /// log a misleading "no state named" as well. Only an entry that isn't an object is skipped.
    /// </summary>
    private void ReadStates(JsonElement value, AnimatorController3D controller)
    {
        const string path = "$.states";
        if (value.ValueKind != JsonValueKind.Object || !value.EnumerateObject().Any())
        {
            Error(path, "expected an object of at least one state by name");
            return;
        }
        foreach (var s in value.EnumerateObject())
        {
            var at = TemplateJson.Member(path, s.Name);
            if (s.Name.Length == 0) Error(at, "a state needs a name");
            if (s.Value.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected a state object");
                continue;
            }
            // Number leaves its target alone on failure, so these values stand for both absent and
            // unreadable fields: speed 1, no loop, and length 0, which is never valid in a file.
            float length = 0, speed = 1;
            var loop = false;
            var hasLength = false;
            // Read after the loop, since members may come in any order: key times are checked
            // against the length, which may be written after "curves".
            JsonElement? curves = null, events = null;
            foreach (var p in s.Value.EnumerateObject())
            {
                var pat = TemplateJson.Member(at, p.Name);
                switch (p.Name)
                {
                    case "length":
                        hasLength = true;
                        if (Number(p.Value, pat, ref length) && !(length > 0)) Error(pat, "the length must be positive");
                        break;
                    case "speed":
                        if (Number(p.Value, pat, ref speed) && speed < 0) Error(pat, "the speed must not be negative");
                        break;
                    case "loop":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = p.Value.GetBoolean();
                        else Error(pat, $"expected true or false, got {TemplateJson.Describe(p.Value)}");
                        break;
                    case "curves": curves = p.Value; break;
                    case "events": events = p.Value; break;
                    default: Error(pat, "unknown key (expected \"length\", \"loop\", \"speed\", \"curves\" or \"events\")"); break;
                }
            }
            if (!hasLength) Error(at, "missing \"length\"");
            // Must come before AddState, or the new state would find itself. The comparison is
            // case-sensitive, so "Run" and "run" are two states.
            if (controller.States.Exists(x => x.Name == s.Name)) Error(at, $"a second state named \"{s.Name}\"");
            var state = controller.AddState(s.Name, length, loop, speed);
            // Passes the length as read, not state.Length, which the constructor changes to 1 when
            // the value isn't positive. With a missing length of 0, a key at 0.5 is therefore
            // reported as outside the clip too.
            if (curves is { } c) ReadCurves(c, TemplateJson.Member(at, "curves"), state, length);
            if (events is { } e) ReadEvents(e, TemplateJson.Member(at, "events"), state);
        }
    }

    private void ReadCurves(JsonElement value, string path, AnimatorState3D state, float length)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            Error(path, "expected an object of curves by child path");
            return;
        }
        foreach (var target in value.EnumerateObject())
        {
            var at = TemplateJson.Member(path, target.Name);
            if (target.Value.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected an object with \"position\", \"rotation\" or \"scale\"");
                continue;
            }
            // Null means either absent or rejected by Track; a rejected track has raised the error
            // count, so the two can't be confused in a controller that gets out.
            KeyTrack? position = null, rotation = null, scale = null;
            foreach (var p in target.Value.EnumerateObject())
            {
                var pat = TemplateJson.Member(at, p.Name);
                switch (p.Name)
                {
                    case "position": position = Track(p.Value, pat, length, 3); break;
                    case "rotation": rotation ??= Track(p.Value, pat, length, 3); break;
                    case "quaternion":
                        // Both keys fill the same variable, with 3 or 4 components per key.
                        // Looking the other name up in the whole object catches the clash
                        // whichever of the two is written first.
                        if (target.Value.TryGetProperty("rotation", out _)) Error(pat, "give \"rotation\" or \"quaternion\", not both");
                        else rotation = Track(p.Value, pat, length, 4);
                        break;
                    case "scale": scale = Track(p.Value, pat, length, 3); break;
                    default: Error(pat, "unknown key (expected \"position\", \"rotation\", \"quaternion\" or \"scale\")"); break;
                }
            }
            state.Curves.Add(new TransformCurve3D(target.Name, position, rotation, scale));
        }
    }

    private void ReadEvents(JsonElement value, string path, AnimatorState3D state)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            Error(path, "expected an array of events");
            return;
        }
        var i = 0;
        foreach (var e in value.EnumerateArray())
        {
            var at = TemplateJson.Item(path, i++);
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected an event { \"name\": ..., \"time\": 0..1 }");
                continue;
            }
            string? name = null;
            var time = 0f;
            foreach (var p in e.EnumerateObject())
            {
                var pat = TemplateJson.Member(at, p.Name);
                switch (p.Name)
                {
                    case "name": name = Name(p.Value, pat); break;
                    case "time":
                        // The "or" belongs to the pattern, so this reads as Number succeeded and
                        // time is below 0 or above 1. Both ends are allowed, and an event without
                        // "time" stays at 0.
                        if (Number(p.Value, pat, ref time) && time is < 0 or > 1) Error(pat, $"normalised time {time} is outside 0 to 1");
                        break;
                    default: Error(pat, "unknown key (expected \"name\" or \"time\")"); break;
                }
            }
            // Complains only when the key is absent; a present but unusable name was already
            // counted by Name, and would otherwise be logged twice.
            if (name is null && !e.TryGetProperty("name", out _)) Error(at, "missing \"name\"");
            if (name is not null) state.On(name, time);
        }
    }

    private void ReadTransitions(JsonElement value, AnimatorController3D controller)
    {
        const string path = "$.transitions";
        if (value.ValueKind != JsonValueKind.Array)
        {
            Error(path, "expected an array of transitions");
            return;
        }
        var i = 0;
        foreach (var t in value.EnumerateArray())
        {
            var at = TemplateJson.Item(path, i++);
            if (t.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected a transition object");
                continue;
            }
            // A null "from" is meaningful: the transition may start from any other state. One that
            // failed to parse is also null, but its error rejects the file.
            string? from = null, to = null;
            // Stays null when no exit time is given, which differs from 0: null puts no condition
            // on playing time. Number needs a plain float, hence the local in the case below.
            float? exit = null;
            var duration = 0f;
            var conditions = new List<AnimatorCondition3D>();
            // "trigger" and the entries of "bools" add to one list, and all of them must hold: a
            // trigger plus two bools gives three conditions.
            foreach (var p in t.EnumerateObject())
            {
                var pat = TemplateJson.Member(at, p.Name);
                switch (p.Name)
                {
                    case "from": from = StateRef(p.Value, pat, controller); break;
                    case "to": to = StateRef(p.Value, pat, controller); break;
                    case "exitTime":
                        var e = 0f;
                        if (Number(p.Value, pat, ref e))
                        {
                            if (e < 0) Error(pat, "the exit time must not be negative");
                            exit = e;
                        }
                        break;
                    case "duration":
                        if (Number(p.Value, pat, ref duration) && duration < 0) Error(pat, "the duration must not be negative");
                        break;
                    case "trigger":
                        if (Name(p.Value, pat) is { } trigger) conditions.Add(AnimatorCondition3D.Trigger(trigger));
                        break;
                    case "bools":
                        if (p.Value.ValueKind != JsonValueKind.Object)
                        {
                            Error(pat, "expected an object of parameter: true|false");
                            // Leaves the switch, not the loop, so the remaining members of this
                            // transition are still checked.
                            break;
                        }
                        foreach (var b in p.Value.EnumerateObject())
                        {
                            if (b.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) conditions.Add(AnimatorCondition3D.BoolEquals(b.Name, b.Value.GetBoolean()));
                            else Error(TemplateJson.Member(pat, b.Name), $"expected true or false, got {TemplateJson.Describe(b.Value)}");
                        }
                        break;
                    default: Error(pat, "unknown key (expected \"from\", \"to\", \"trigger\", \"bools\", \"exitTime\" or \"duration\")"); break;
                }
            }
            if (!t.TryGetProperty("to", out _)) Error(at, "missing \"to\"");
            if (to is not null) controller.AddTransition(from, to, exit, duration, [.. conditions]);
        }
    }

    /// <summary>
    /// Returns the name even when no such state exists, so the caller still adds the transition and
    /// doesn't stop checking; the counted error is what rejects it.
    /// </summary>
    private string? StateRef(JsonElement value, string path, AnimatorController3D controller)
    {
        if (Name(value, path) is not { } name) return null;
        if (!controller.States.Exists(s => s.Name == name)) Error(path, $"no state named \"{name}\"");
        return name;
    }

    /// <summary>
    /// Reads rows of time, components and an optional curve into parallel arrays. A bad row keeps
    /// its slot at zero, so later indices still match the file and the next time is compared with
    /// 0.
    /// </summary>
    private KeyTrack? Track(JsonElement value, string path, float length, int components)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
        {
            Error(path, "expected an array of at least one key");
            return null;
        }
        var count = value.GetArrayLength();
        var times = new float[count];
        var values = new float[count * components];
        var curves = new KeyCurve[count];
        // Compared at the end so that only errors from this track void it, not earlier ones
        // elsewhere in the file.
        var before = file.Errors;
        var i = 0;
        foreach (var k in value.EnumerateArray())
        {
            var at = TemplateJson.Item(path, i);
            var n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            // With 3 components a key has 4 entries, or 5 with a curve; with 4 components it has 5
            // or 6.
            if (n != components + 1 && n != components + 2)
            {
                Error(at, components == 3 ? "expected a key [time, x, y, z, curve?]" : "expected a key [time, x, y, z, w, curve?]");
                i++;
                continue;
            }
            var time = 0f;
            if (Number(k[0], TemplateJson.Item(at, 0), ref time))
            {
                // Both ends of the clip are allowed: for length 2, a key at 2 passes and one at
                // 2.5 doesn't. Times must strictly increase, so two keys at 1 are refused.
                if (time < 0 || time > length) Error(TemplateJson.Item(at, 0), $"time {time} is outside the clip (0 to {length})");
                else if (i > 0 && !(time > times[i - 1])) Error(TemplateJson.Item(at, 0), "key times must increase");
            }
            times[i] = time;
            for (var c = 0; c < components; c++)
            {
                var v = 0f;
                Number(k[c + 1], TemplateJson.Item(at, c + 1), ref v);
                // Keys lie one after another: with 3 components, key 2 fills values 6 to 8.
                values[i * components + c] = v;
            }
            // Compares the squared length, so a quaternion shorter than 0.001 counts as zero: (0,
            // 0, 0, 0.0005) gives 0.00000025 and is refused. The "is var q" part always matches
            // and only names the slice.
            if (components == 4 && values.AsSpan(i * 4, 4) is var q && q[0] * q[0] + q[1] * q[1] + q[2] * q[2] + q[3] * q[3] < 1e-6f)
                Error(at, "a quaternion key must not be zero");
            curves[i] = n == components + 2 ? Curve(k[n - 1], TemplateJson.Item(at, n - 1)) : KeyCurve.Linear;
            i++;
        }
        return file.Errors == before ? new KeyTrack(components, times, values, curves) : null;
    }

    private KeyCurve Curve(JsonElement value, string path) => file.Curve(value, path);

    private string? Name(JsonElement value, string path) => file.Name(value, path);

    private bool Number(JsonElement value, string path, ref float result) => file.Number(value, path, ref result);
}
