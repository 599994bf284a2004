/*
 * Turns the JSON bytes of a skeleton file into a SkeletonData, or gives none when the error count
 * is not zero at the end. Parse makes a fresh parser, and Read opens the document and hands its
 * sections to ReadBones, ReadSlots and ReadClips in that order, because slots look up bones by
 * name and clip timelines look up both. Those lookups go through the shared bones and slots lists,
 * which fill as items are accepted. Problems are reported through the shared AssetFileReader, and
 * reading mostly carries on after one, so a single run can list many mistakes.
 */
using System.Numerics;
using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>Reads a skeleton file, checking every field; problems are logged with the key and the JSON path.</summary>
internal sealed class SkeletonParser
{
    private readonly string key;
    /// <summary>
    /// Counts the errors of this read. Read checks the total at the end, while Ribbon and Track
    /// compare the count before and after their own part.
    /// </summary>
    private readonly AssetFileReader file;
    /// <summary>
    /// A bone's position in this list is the index that children, slots, ribbons and timelines
    /// refer to, so bones must not be removed or reordered once added.
    /// </summary>
    private readonly List<BoneData> bones = [];
    private readonly List<SlotData> slots = [];

    private SkeletonParser(string key)
    {
        this.key = key;
        file = new AssetFileReader("skeleton", key);
    }

    /// <summary>
    /// What one key of a track holds. It decides how many JSON elements a key has, how they become
    /// floats, and whether a curve may follow.
    /// </summary>
    private enum KeyValue { Number, Bool, Color }

    /// <summary>
    /// Each call gets its own parser, since the lists and the error count belong to a single read.
    /// Read is passed as a delegate, so it runs under the control of Finish.
    /// </summary>
    public static SkeletonData? Parse(string key, byte[] bytes)
    {
        var parser = new SkeletonParser(key);
        return parser.file.Finish(() => parser.Read(bytes));
    }

    private void Error(string path, string problem) => file.Error(path, problem);

    private SkeletonData? Read(byte[] bytes)
    {
        if (file.Open(bytes) is not { } doc) return null;
        // Elements cannot be read once their document is disposed, so all parsing stays inside
        // this block. The result keeps strings and numbers, not JSON elements.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("$", "expected an object with \"bones\", \"slots\" and \"clips\"");
                return null;
            }
            JsonElement? bonesJson = null, slotsJson = null, clipsJson = null;
            // Sections are collected first and read afterwards, so the file may list them in any
            // order although they depend on each other.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "bones": bonesJson = p.Value; break;
                    case "slots": slotsJson = p.Value; break;
                    case "clips": clipsJson = p.Value; break;
                    // An unknown key counts as an error, so a misspelt section name rejects the
                    // file instead of being silently ignored.
                    default: Error(TemplateJson.Member("$", p.Name), "unknown key (expected \"bones\", \"slots\" or \"clips\")"); break;
                }
            }
            if (bonesJson is { } b) ReadBones(b);
            else Error("$", "missing \"bones\"");
            // Slots and clips may be left out, which gives empty arrays; only bones are required.
            if (slotsJson is { } s) ReadSlots(s);
            var clips = clipsJson is { } c ? ReadClips(c) : [];
            // All or nothing: one error anywhere drops the skeleton. The partly filled items that
            // the readers below keep after an error therefore never reach a SkeletonData.
            return file.Errors == 0 ? new SkeletonData(key, [.. bones], [.. slots], clips) : null;
        }
    }

    /// <summary>
    /// Adds the accepted bones in file order. A parent is searched among the bones added so far, so
    /// its index is lower than its child's, and a bone that names itself or a later bone as parent
    /// is an error. This order lets a single forward pass over the bones meet each parent before
    /// its children.
    /// </summary>
    private void ReadBones(JsonElement array)
    {
        const string path = "$.bones";
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() == 0)
        {
            Error(path, "expected an array of at least one bone");
            return;
        }
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            // Counts rejected items too, so the path in a message matches the position in the
            // file, while a bone's own index counts accepted bones.
            var at = TemplateJson.Item(path, index++);
            if (item.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected a bone object");
                continue;
            }
            string? name = null;
            // Stays -1 for a bone without a "parent" key, which makes it a root.
            var parent = -1;
            float x = 0, y = 0, rotation = 0, length = 0;
            var scale = Vector2.One;
            foreach (var p in item.EnumerateObject())
            {
                var field = TemplateJson.Member(at, p.Name);
                switch (p.Name)
                {
                    case "name": name = Name(p.Value, field); break;
                    case "parent":
                        if (Name(p.Value, field) is { } parentName)
                        {
                            parent = bones.FindIndex(bone => bone.Name == parentName);
                            if (parent < 0) Error(field, $"no bone named \"{parentName}\" before this one (a parent is listed before its children)");
                        }
                        break;
                    case "x": Number(p.Value, field, ref x); break;
                    case "y": Number(p.Value, field, ref y); break;
                    case "rotation": Number(p.Value, field, ref rotation); break;
                    case "scale": Pair(p.Value, field, ref scale); break;
                    case "length":
                        if (Number(p.Value, field, ref length) && length < 0) Error(field, "a length cannot be negative");
                        break;
                    default: Error(field, "unknown key (expected name, parent, x, y, rotation, scale or length)"); break;
                }
            }
            if (name is null)
            {
                // Reports just the absent name; one that is present has already been through Name.
                if (!item.TryGetProperty("name", out _)) Error(at, "missing \"name\"");
                continue;
            }
            // Names must be unique because SkeletonData builds a dictionary from them, which
            // throws on a repeated key.
            if (bones.Exists(bone => bone.Name == name))
            {
                Error(TemplateJson.Member(at, "name"), $"a second bone named \"{name}\"");
                continue;
            }
            // The count before adding is the position the bone is about to take, so index and list
            // position agree.
            bones.Add(new BoneData(name, bones.Count, parent, length, new BonePose(x, y, rotation, scale.X, scale.Y)));
        }
    }

    /// <summary>
    /// Adds the accepted slots in file order, which is also their draw order. Each slot is either a
    /// picture on one bone or a ribbon between bones, and the combination is checked after all its
    /// keys are read, since they can come in any order.
    /// </summary>
    private void ReadSlots(JsonElement array)
    {
        const string path = "$.slots";
        if (array.ValueKind != JsonValueKind.Array)
        {
            Error(path, "expected an array of slots in draw order");
            return;
        }
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            var at = TemplateJson.Item(path, index++);
            if (item.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected a slot object");
                continue;
            }
            string? name = null, sprite = null;
            var bone = -1;
            // Records that the key was present, even if its value was bad, so that a wrong bone
            // name is not also reported as a missing "bone".
            var hasBone = false;
            RibbonData? ribbon = null;
            var hasRibbon = false;
            // Centres the picture by default: with a size of 40 by 20 the animator places its
            // corners from (-20, -10) to (20, 10) before applying the slot's offset.
            var pivot = new Vector2(0.5f, 0.5f);
            // Stays null when the file gives no size; the animator then takes the picture's own
            // size.
            Vector2? size = null;
            float x = 0, y = 0, rotation = 0;
            var scale = Vector2.One;
            var color = Color.White;
            var visible = true;
            // The first key seen that places a picture. Such keys are an error on a ribbon, but
            // whether the slot is one is known only after the loop, so the name is kept for the
            // message.
            string? placement = null;
            foreach (var p in item.EnumerateObject())
            {
                var field = TemplateJson.Member(at, p.Name);
                switch (p.Name)
                {
                    case "name": name = Name(p.Value, field); break;
                    case "bone":
                        hasBone = true;
                        bone = BoneRef(p.Value, field);
                        break;
                    case "ribbon":
                        hasRibbon = true;
                        ribbon = Ribbon(p.Value, field);
                        break;
                    case "sprite":
                        if (p.Value.ValueKind != JsonValueKind.String) Error(field, $"expected a resource key, got {TemplateJson.Describe(p.Value)}");
                        else if (!AssetKey.TryValidate(p.Value.GetString(), out var problem)) Error(field, problem);
                        else sprite = p.Value.GetString();
                        break;
                    case "pivot": placement ??= p.Name; Pair(p.Value, field, ref pivot); break;
                    case "size":
                        placement ??= p.Name;
                        var s = Vector2.Zero;
                        if (Pair(p.Value, field, ref s))
                        {
                            if (s.X > 0 && s.Y > 0) size = s;
                            else Error(field, "a size must be positive");
                        }
                        break;
                    case "x": placement ??= p.Name; Number(p.Value, field, ref x); break;
                    case "y": placement ??= p.Name; Number(p.Value, field, ref y); break;
                    case "rotation": placement ??= p.Name; Number(p.Value, field, ref rotation); break;
                    case "scale": placement ??= p.Name; Pair(p.Value, field, ref scale); break;
                    case "color": ColorValue(p.Value, field, ref color); break;
                    case "visible":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) visible = p.Value.GetBoolean();
                        else Error(field, $"expected true or false, got {TemplateJson.Describe(p.Value)}");
                        break;
                    default: Error(field, "unknown key (expected name, bone, ribbon, sprite, pivot, size, x, y, rotation, scale, color or visible)"); break;
                }
            }
            if (name is null && !item.TryGetProperty("name", out _)) Error(at, "missing \"name\"");
            // Equal flags mean that both keys are present or both are missing, and either case is
            // an error.
            if (hasBone == hasRibbon) Error(at, "a slot has either \"bone\" (a picture) or \"ribbon\" (a strip between bones)");
            // A ribbon may go without a sprite, so this applies to bone slots alone.
            if (hasBone && sprite is null && !item.TryGetProperty("sprite", out _)) Error(at, "a picture slot needs \"sprite\"");
            if (hasRibbon && placement is not null) Error(TemplateJson.Member(at, placement), "a ribbon slot is placed by its bones; remove this key");
            if (name is null) continue;
            if (slots.Exists(slot => slot.Name == name))
            {
                Error(TemplateJson.Member(at, "name"), $"a second slot named \"{name}\"");
                continue;
            }
            // The slot's bone or ribbon could not be resolved, so there is nothing valid to store.
            // A timeline that names this slot will then report it as unknown as well.
            if ((hasBone && bone < 0) || (hasRibbon && ribbon is null)) continue;
            // A ribbon slot stores -1 as its bone. Drawing code must therefore test Ribbon before
            // it uses Bone, as SkeletonAnimator does.
            slots.Add(new SlotData(name, slots.Count, hasRibbon ? -1 : bone, sprite, pivot, size,
                new BonePose(x, y, rotation, scale.X, scale.Y), color, visible, ribbon));
        }
    }

    private RibbonData? Ribbon(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            Error(path, "expected { \"from\", \"to\", \"via\", \"width\", \"segments\" }");
            return null;
        }
        int from = -1, to = -1, via = -1;
        // Read as a float so that Number can be used; 16 applies when the key is absent.
        float width = 0, segments = 16;
        // Remembers the count so that only errors found within this ribbon make it null, not those
        // from earlier parts of the file.
        var before = file.Errors;
        foreach (var p in value.EnumerateObject())
        {
            var field = TemplateJson.Member(path, p.Name);
            switch (p.Name)
            {
                case "from": from = BoneRef(p.Value, field); break;
                case "to": to = BoneRef(p.Value, field); break;
                case "via": via = BoneRef(p.Value, field); break;
                case "width":
                    if (Number(p.Value, field, ref width) && !(width > 0)) Error(field, "a width must be positive");
                    break;
                case "segments":
                    // A number equal to its floor is whole: 2.5 has floor 2 and is refused, 8
                    // passes. This also makes the later cast to int exact.
                    if (Number(p.Value, field, ref segments) && (segments != MathF.Floor(segments) || segments is < 1 or > 64))
                        Error(field, "expected a whole number from 1 to 64");
                    break;
                default: Error(field, "unknown key (expected from, to, via, width or segments)"); break;
            }
        }
        // Checks presence only, since the values were checked in the loop. "segments" is missing
        // from the list because it has a default.
        foreach (var required in (ReadOnlySpan<string>)["from", "to", "via", "width"])
        {
            if (!value.TryGetProperty(required, out _)) Error(path, $"missing \"{required}\"");
        }
        return file.Errors == before ? new RibbonData(from, to, via, width, (int)segments) : null;
    }

    /// <summary>
    /// Needs the bones and slots to be read already. A clip with a bad or repeated name is still
    /// read to the end so that its other problems are listed too; the errors already counted keep
    /// it out of any result.
    /// </summary>
    private SkeletonClip[] ReadClips(JsonElement clipsJson)
    {
        const string path = "$.clips";
        if (clipsJson.ValueKind != JsonValueKind.Object)
        {
            Error(path, "expected an object of clips by name");
            return [];
        }
        var clips = new List<SkeletonClip>();
        foreach (var c in clipsJson.EnumerateObject())
        {
            var at = TemplateJson.Member(path, c.Name);
            if (c.Name.Length == 0) Error(at, "a clip needs a name");
            if (clips.Exists(x => x.Name == c.Name)) Error(at, $"a second clip named \"{c.Name}\"");
            if (c.Value.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected a clip object");
                continue;
            }
            // Without "playTimes" the count stays 0, which repeats the clip forever.
            float duration = 0, playTimes = 0;
            if (!c.Value.TryGetProperty("duration", out _)) Error(at, "missing \"duration\"");
            foreach (var p in c.Value.EnumerateObject())
            {
                var field = TemplateJson.Member(at, p.Name);
                switch (p.Name)
                {
                    case "duration":
                        if (Number(p.Value, field, ref duration) && !(duration > 0)) Error(field, "a duration must be positive");
                        break;
                    case "playTimes":
                        if (Number(p.Value, field, ref playTimes) && (playTimes != MathF.Floor(playTimes) || playTimes < 0))
                            Error(field, "expected a whole number, 0 for forever");
                        break;
                    // Left for after the loop, because key times are checked against the duration
                    // and "duration" may stand later in the object.
                    case "bones": case "slots": break;
                    default: Error(field, "unknown key (expected duration, playTimes, bones or slots)"); break;
                }
            }
            var boneTimelines = new List<BoneTimeline>();
            var slotTimelines = new List<SlotTimeline>();
            // Without a positive duration every key after time 0 would be reported as outside the
            // clip, hiding the real mistake, so the timelines are skipped.
            if (duration > 0)
            {
                if (c.Value.TryGetProperty("bones", out var b)) ReadBoneTimelines(b, TemplateJson.Member(at, "bones"), duration, boneTimelines);
                if (c.Value.TryGetProperty("slots", out var s)) ReadSlotTimelines(s, TemplateJson.Member(at, "slots"), duration, slotTimelines);
            }
            clips.Add(new SkeletonClip(c.Name, duration, (int)playTimes, [.. boneTimelines], [.. slotTimelines]));
        }
        return [.. clips];
    }

    /// <summary>
    /// Adds one timeline per known bone to the given list. For an unknown bone the tracks are still
    /// read, so that their errors are reported as well, but no timeline is added.
    /// </summary>
    private void ReadBoneTimelines(JsonElement value, string path, float duration, List<BoneTimeline> into)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            Error(path, "expected an object of bone names to tracks");
            return;
        }
        foreach (var b in value.EnumerateObject())
        {
            var at = TemplateJson.Member(path, b.Name);
            var bone = bones.FindIndex(x => x.Name == b.Name);
            if (bone < 0) Error(at, $"no bone named \"{b.Name}\"");
            if (b.Value.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected { \"rotate\", \"translate\", \"scale\" }");
                continue;
            }
            // A track stays null when its key is absent or when Track found an error in it.
            KeyTrack? rotate = null, translate = null, scale = null;
            foreach (var t in b.Value.EnumerateObject())
            {
                var field = TemplateJson.Member(at, t.Name);
                switch (t.Name)
                {
                    case "rotate": rotate = Track(t.Value, field, 1, KeyValue.Number, duration); break;
                    case "translate": translate = Track(t.Value, field, 2, KeyValue.Number, duration); break;
                    case "scale": scale = Track(t.Value, field, 2, KeyValue.Number, duration); break;
                    default: Error(field, "unknown track (expected rotate, translate or scale)"); break;
                }
            }
            if (bone >= 0) into.Add(new BoneTimeline(bone, rotate, translate, scale));
        }
    }

    /// <summary>
    /// Works like ReadBoneTimelines, but looks names up among the slots and reads visibility and
    /// colour tracks.
    /// </summary>
    private void ReadSlotTimelines(JsonElement value, string path, float duration, List<SlotTimeline> into)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            Error(path, "expected an object of slot names to tracks");
            return;
        }
        foreach (var s in value.EnumerateObject())
        {
            var at = TemplateJson.Member(path, s.Name);
            var slot = slots.FindIndex(x => x.Name == s.Name);
            if (slot < 0) Error(at, $"no slot named \"{s.Name}\"");
            if (s.Value.ValueKind != JsonValueKind.Object)
            {
                Error(at, "expected { \"visible\", \"color\" }");
                continue;
            }
            KeyTrack? visible = null, color = null;
            foreach (var t in s.Value.EnumerateObject())
            {
                var field = TemplateJson.Member(at, t.Name);
                switch (t.Name)
                {
                    case "visible": visible = Track(t.Value, field, 1, KeyValue.Bool, duration); break;
                    case "color": color = Track(t.Value, field, 4, KeyValue.Color, duration); break;
                    default: Error(field, "unknown track (expected visible or color)"); break;
                }
            }
            if (slot >= 0) into.Add(new SlotTimeline(slot, visible, color));
        }
    }

    /// <summary>
    /// A track of keys written as arrays: [time, value..., curve?] where the values are numbers, one true/false
    /// (always stepped, no curve) or one "#RRGGBB(AA)" colour, and the curve leads to the next key.
    /// </summary>
    private KeyTrack? Track(JsonElement value, string path, int components, KeyValue kind, float duration)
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
        var before = file.Errors;
        // JSON elements per key, which can differ from the floats stored per key: a colour is one
        // string in the file but fills four components.
        var valueCount = kind == KeyValue.Number ? components : 1;
        var shape = kind switch
        {
            KeyValue.Bool => "[time, true|false]",
            KeyValue.Color => "[time, \"#RRGGBB\", curve?]",
            _ => components == 1 ? "[time, value, curve?]" : "[time, x, y, curve?]",
        };
        var i = 0;
        foreach (var key in value.EnumerateArray())
        {
            var at = TemplateJson.Item(path, i);
            var n = key.ValueKind == JsonValueKind.Array ? key.GetArrayLength() : 0;
            // The length alone tells whether a curve is present. An x/y key has two values, so
            // [0.5, 10, 20] has length 3 and no curve, and a fourth element is taken as the curve.
            // A key that is not an array counts as length 0 and fails the next check.
            var hasCurve = kind != KeyValue.Bool && n == valueCount + 2;
            if (n != valueCount + 1 && !hasCurve)
            {
                Error(at, $"expected a key {shape}");
                // Moves on even for a bad key, so later paths and array positions still match the
                // file.
                i++;
                continue;
            }
            var time = 0f;
            if (Number(key[0], TemplateJson.Item(at, 0), ref time))
            {
                // Both ends of the clip are allowed, and the first key need not be at 0, since
                // KeyTrack holds its value before that time.
                if (time < 0 || time > duration) Error(TemplateJson.Item(at, 0), $"time {time} is outside the clip (0 to {duration})");
                else if (i > 0 && !(time > times[i - 1])) Error(TemplateJson.Item(at, 0), "key times must increase");
            }
            times[i] = time;
            switch (kind)
            {
                case KeyValue.Number:
                    for (var c = 0; c < components; c++)
                    {
                        var v = 0f;
                        Number(key[c + 1], TemplateJson.Item(at, c + 1), ref v);
                        // Keys lie one after another: for an x/y track, key 3 fills positions 6
                        // and 7.
                        values[i * components + c] = v;
                    }
                    break;
                case KeyValue.Bool:
                    // Stored as 1 or 0; the stepped curve set below keeps values between the two
                    // from appearing.
                    if (key[1].ValueKind is JsonValueKind.True or JsonValueKind.False) values[i] = key[1].GetBoolean() ? 1 : 0;
                    else Error(TemplateJson.Item(at, 1), $"expected true or false, got {TemplateJson.Describe(key[1])}");
                    break;
                case KeyValue.Color:
                    var color = Color.White;
                    ColorValue(key[1], TemplateJson.Item(at, 1), ref color);
                    // Channels are stored on the 0 to 255 scale, not 0 to 1: "#FF800080" becomes
                    // 255, 128, 0, 128. The step of 4 matches the component count that colour
                    // tracks are read with.
                    values[i * 4] = color.R;
                    values[i * 4 + 1] = color.G;
                    values[i * 4 + 2] = color.B;
                    values[i * 4 + 3] = color.A;
                    break;
            }
            // The curve belongs to the key it is written on and leads to the next one. On the last
            // key it is accepted and checked, but KeyTrack does not apply it because no key
            // follows.
            curves[i] = kind == KeyValue.Bool ? KeyCurve.Stepped
                : hasCurve ? Curve(key[n - 1], TemplateJson.Item(at, n - 1))
                : KeyCurve.Linear;
            i++;
        }
        // Compares with the count at the start, so a mistake in another track does not discard
        // this one.
        return file.Errors == before ? new KeyTrack(components, times, values, curves) : null;
    }

    private KeyCurve Curve(JsonElement value, string path) => file.Curve(value, path);

    /// <summary>
    /// Gives the index of a named bone, or -1 when the name is unusable or unknown. Callers treat a
    /// negative index as already reported.
    /// </summary>
    private int BoneRef(JsonElement value, string path)
    {
        if (Name(value, path) is not { } name) return -1;
        var i = bones.FindIndex(b => b.Name == name);
        if (i < 0) Error(path, $"no bone named \"{name}\"");
        return i;
    }

    private string? Name(JsonElement value, string path) => file.Name(value, path);

    private bool Number(JsonElement value, string path, ref float result) => file.Number(value, path, ref result);

    /// <summary>
    /// Writes the result only when both numbers are good, so on failure the caller's default stays
    /// whole instead of being half replaced.
    /// </summary>
    private bool Pair(JsonElement value, string path, ref Vector2 result)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
        {
            Error(path, $"expected [x, y], got {TemplateJson.Describe(value)}");
            return false;
        }
        float x = 0, y = 0;
        // The single | evaluates both sides, so a pair with two bad numbers gets both checked; ||
        // would stop at the first.
        if (!Number(value[0], TemplateJson.Item(path, 0), ref x) | !Number(value[1], TemplateJson.Item(path, 1), ref y)) return false;
        result = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Leaves the result untouched when the text is not a colour, so the caller keeps its starting
    /// value, white in both uses.
    /// </summary>
    private void ColorValue(JsonElement value, string path, ref Color result)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString(), out var c)) result = c;
        else Error(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {TemplateJson.Describe(value)}");
    }
}
