/*
 * Turns one JSON value into a deferred member value, choosing the conversion by the member's
 * declared type. Convert is the entry point and calls itself for list items and material settings,
 * so nested values follow the same rules and report their own JSON path. A null return means
 * failure, with the problem already reported through the parse context, while a legal JSON null
 * comes back as a constant holding null. The parse context carries the shared state: references
 * are queued there to get their target later, and meshes are kept there for reuse. Assets are only
 * checked for existence here and loaded when an instance is created.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>
/// Converts the JSON value of a template member to a <see cref="TemplateValue"/> for the member's type: booleans,
/// integers and floating-point numbers, strings, enums by name ("A, B" for flags), Vector2/3/4 and RectF as
/// number arrays, Quaternion as Euler degrees [x, y, z] or [x, y, z, w], Color as "#RRGGBB" or "#RRGGBBAA", nullable forms of these, "@path" references for
/// <see cref="GameObject"/> and component members, asset keys for <see cref="Sprite"/>, <see cref="ITexture"/>,
/// <see cref="Template"/> and <see cref="TextAsset"/>, and arrays or lists of all of them. Anything else is an
/// error naming the JSON path.
/// </summary>
internal static class TemplateValueReader
{
    /// <summary>The value for <paramref name="e"/> as a <paramref name="type"/>, or none after logging the problem at <paramref name="path"/>.</summary>
    public static TemplateValue? Convert(JsonElement e, Type type, string path, TemplateParseContext ctx)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Reference types and nullable value types accept null. The result is a ConstantValue
            // holding null, not a plain null, because callers read a plain null as a failed
            // conversion.
            if (!type.IsValueType || underlying is not null) return new ConstantValue(null);
            return Fail(ctx, path, $"null is not allowed for a {NameOf(type)}");
        }
        // From here an int? is handled as an int. Boxing a nullable that has a value gives the
        // same object as boxing the value itself, so the constant suits both kinds of member.
        type = underlying ?? type;

        if (type == typeof(bool))
        {
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? new ConstantValue(e.GetBoolean())
                : Fail(ctx, path, $"expected true or false, got {TemplateJson.Describe(e)}");
        }
        // IsInteger compares exact types, so an enum is not caught here even though it is stored
        // as an integer; it goes on to the enum test below.
        if (IsInteger(type)) return Integer(e, type, path, ctx);
        if (type == typeof(float) || type == typeof(double))
        {
            // The kind is tested first because TryGetDouble throws on anything but a number. The
            // float limit is checked on the double, before narrowing: 1e39 is accepted for a
            // double member but refused for a float, where the cast would give infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d)
                || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
            {
                return Fail(ctx, path, $"expected a number, got {TemplateJson.Describe(e)}");
            }
            // The cast to object is needed: without it both branches would take the common type
            // double, and a float member would receive a boxed double.
            return new ConstantValue(type == typeof(float) ? (object)(float)d : d);
        }
        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String
                ? new ConstantValue(e.GetString())
                : Fail(ctx, path, $"expected a string, got {TemplateJson.Describe(e)}");
        }
        if (type.IsEnum) return EnumValue(e, type, path, ctx);
        if (type == typeof(Vector2)) return Floats(e, 2, path, ctx) is { } v2 ? new ConstantValue(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3)) return Floats(e, 3, path, ctx) is { } v3 ? new ConstantValue(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (type == typeof(Vector4)) return Floats(e, 4, path, ctx) is { } v4 ? new ConstantValue(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        // Three numbers are allowed as well as four; Rotation tells the two forms apart by the
        // array's length.
        if (type == typeof(Quaternion)) return Floats(e, 4, path, ctx, alsoAllowed: 3) is { } q ? Rotation(q, path, ctx) : null;
        if (type == typeof(RectF)) return Floats(e, 4, path, ctx) is { } r ? new ConstantValue(new RectF(r[0], r[1], r[2], r[3])) : null;
        if (type == typeof(Color))
        {
            return e.ValueKind == JsonValueKind.String && e.GetString() is ['#', ..] hex && Color.TryParseHex(hex, out var color)
                ? new ConstantValue(color)
                : Fail(ctx, path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {TemplateJson.Describe(e)}");
        }
        if (type == typeof(Mesh3D)) return MeshValue(e, path, ctx);
        if (type == typeof(Material3D)) return MaterialValue(e, path, ctx);
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return Reference(e, type, path, ctx);
        // These are exact type matches, so a member declared as some other class implementing
        // ITexture is not treated as an asset.
        if (type == typeof(Sprite) || type == typeof(ITexture) || type == typeof(Template) || type == typeof(TextAsset))
        {
            return Asset(e, type, path, ctx);
        }
        if (ListElementType(type, out var element, out var isArray))
        {
            if (e.ValueKind != JsonValueKind.Array) return Fail(ctx, path, $"expected an array, got {TemplateJson.Describe(e)}");
            var items = new List<TemplateValue>();
            var i = 0;
            // A bad item does not stop the loop, so one read reports the problems of all items.
            // For an int[] given [1, "x", true], errors are reported for the second and third
            // items and no list is made.
            var ok = true;
            foreach (var item in e.EnumerateArray())
            {
                var entry = Convert(item, element, TemplateJson.Item(path, i++), ctx);
                if (entry is null) ok = false; else items.Add(entry);
            }
            return ok ? new ListValue(element, isArray, [.. items]) : null;
        }
        return Fail(ctx, path, $"members of type {NameOf(type)} cannot be set from a template");
    }

    /// <summary>Reads an array of exactly <paramref name="count"/> finite numbers (or any count listed in <paramref name="alsoAllowed"/>).</summary>
    public static float[]? Floats(JsonElement e, int count, string path, TemplateParseContext ctx, int alsoAllowed = -1)
    {
        // The default of -1 for alsoAllowed can never equal an array length, so it permits nothing
        // extra. With a count of 4 and alsoAllowed 3, the message says "3 or 4".
        var expected = alsoAllowed > 0 ? $"{alsoAllowed} or {count}" : count.ToString(CultureInfo.InvariantCulture);
        if (e.ValueKind != JsonValueKind.Array || (e.GetArrayLength() != count && e.GetArrayLength() != alsoAllowed))
        {
            Fail(ctx, path, $"expected an array of {expected} numbers, got {TemplateJson.Describe(e)}");
            return null;
        }
        // Sized by the JSON array, not by count, so a caller that passes alsoAllowed must look at
        // Length before indexing.
        var values = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            {
                Fail(ctx, TemplateJson.Item(path, i), $"expected a number, got {TemplateJson.Describe(item)}");
                // Stops at the first bad number, unlike the list conversion, since a vector with a
                // missing part is of no use.
                return null;
            }
            values[i++] = (float)d;
        }
        return values;
    }

    /// <summary>
    /// Builds a readable type name for messages, recursing into the parts: List&lt;int?&gt; gives
    /// "List&lt;Int32?&gt;". Nullable is tested first because it is itself generic and would
    /// otherwise be written as "Nullable&lt;Int32&gt;".
    /// </summary>
    public static string NameOf(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } u) return NameOf(u) + "?";
        if (type.IsArray) return NameOf(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        var name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(NameOf))}>";
    }

    /// <summary>
    /// Expects an array of length 3 (Euler degrees) or 4 (quaternion parts). Four parts need not
    /// have unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1]. A squared length of 1e-12 or less is
    /// refused, because normalizing would divide by zero or nearly so.
    /// </summary>
    private static TemplateValue? Rotation(float[] q, string path, TemplateParseContext ctx)
    {
        if (q.Length == 3) return new ConstantValue(EulerAngles.ToQuaternion(new Vector3(q[0], q[1], q[2])));
        var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
        return rotation.LengthSquared() > 1e-12f
            ? new ConstantValue(Quaternion.Normalize(rotation))
            : Fail(ctx, path, "a rotation [x, y, z, w] must not be all zeros");
    }

    /// <summary>
    /// Goes through decimal, which holds every 64-bit integer exactly, whereas a double loses
    /// precision above 2^53. A whole number written as 3.0 passes and 2.5 does not.
    /// </summary>
    private static TemplateValue? Integer(JsonElement e, Type type, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var d) || d != decimal.Truncate(d))
        {
            return Fail(ctx, path, $"expected an integer, got {TemplateJson.Describe(e)}");
        }
        try
        {
            // ChangeType boxes the value as the member's exact type and throws on overflow, such
            // as 256 for a byte or -1 for a uint. System is spelled out because plain Convert
            // means this class's own method.
            return new ConstantValue(System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            return Fail(ctx, path, $"{e.GetRawText()} is out of range for a {NameOf(type)}");
        }
    }

    private static TemplateValue? EnumValue(JsonElement e, Type type, string path, TemplateParseContext ctx)
    {
        var names = Enum.GetNames(type);
        var listed = string.Join(", ", names);
        if (e.ValueKind != JsonValueKind.String) return Fail(ctx, path, $"expected the name of a {type.Name} ({listed}), got {TemplateJson.Describe(e)}");
        var text = e.GetString()!;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        // Names must match in case. Checking them before Enum.Parse also keeps out numeric text
        // such as "3", which Parse would accept, and empty parts as in "A,,B".
        if ((parts.Length > 1 && !isFlags) || parts.Any(p => !names.Contains(p, StringComparer.Ordinal)))
        {
            return Fail(ctx, path, $"\"{text}\" is not a {type.Name} ({listed})");
        }
        return new ConstantValue(Enum.Parse(type, string.Join(",", parts)));
    }

    private static TemplateValue? Reference(JsonElement e, Type type, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not ['@', .. var target])
        {
            return Fail(ctx, path, $"expected a reference \"@path/to/object\" (\"@\" for the root), got {TemplateJson.Describe(e)}");
        }
        if (target.Length > 0 && target.Split('/').Any(s => s.Length == 0))
        {
            return Fail(ctx, path, $"\"@{target}\" has an empty name; write names separated by single '/'");
        }
        var reference = new ReferenceValue(target, type, ctx.Key, path);
        ctx.References.Add(reference);
        return reference;
    }

    /// <summary>
    /// Checks run from form to existence: the key must be valid before its extension is examined or
    /// the loader is asked. Only image types have their extension restricted.
    /// </summary>
    private static TemplateValue? Asset(JsonElement e, Type type, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String) return Fail(ctx, path, $"expected an asset key \"Assets/...\", got {TemplateJson.Describe(e)}");
        var key = e.GetString()!;
        if (!AssetKey.TryValidate(key, out var problem)) return Fail(ctx, path, $"invalid asset key \"{key}\": {problem}");
        if ((type == typeof(Sprite) || type == typeof(ITexture)) && AssetKey.Extension(key) is not (".png" or ".jpg" or ".jpeg" or ".svg"))
        {
            return Fail(ctx, path, $"asset \"{key}\" is not an image (.png, .jpg, .jpeg or .svg)");
        }
        if (!ctx.Loader.Exists(key)) return Fail(ctx, path, $"asset \"{key}\" does not exist");
        return new AssetValue(key, type, ctx.Key, path);
    }

    /// <summary>
    /// Shown in error messages only; keep it in step with the switch in MeshValue, which decides
    /// what is accepted.
    /// </summary>
    private const string MeshForms = "\"box X Y Z\", \"plane W D [segments]\", \"sphere R [segments rings]\", \"capsule R H [segments]\", \"cylinder R H [segments]\" or \"cone R H [segments]\"";

    /// <summary>A primitive mesh from its description; one mesh per distinct description in a file, shared by its instances.</summary>
    private static TemplateValue? MeshValue(JsonElement e, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String) return Fail(ctx, path, $"expected a mesh {MeshForms}, got {TemplateJson.Describe(e)}");
        var text = e.GetString()!;
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Case and extra spaces do not matter: "Box 1  1 1" and "box 1 1 1" share a key. Numbers
        // are compared as text, so "box 1.0 1 1" gets a mesh of its own.
        var key = string.Join(' ', words).ToLowerInvariant();
        if (ctx.Meshes.TryGetValue(key, out var known)) return new ConstantValue(known);
        // Must come before the array below, whose length would be -1 for an empty text.
        if (words.Length == 0) return Fail(ctx, path, $"expected a mesh {MeshForms}, got an empty text");
        var numbers = new float[words.Length - 1];
        for (var i = 1; i < words.Length; i++)
        {
            // The finite test is needed besides the sign test because NaN <= 0 is false.
            if (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i - 1])
                || !float.IsFinite(numbers[i - 1]) || numbers[i - 1] <= 0)
            {
                return Fail(ctx, path, $"mesh \"{text}\": \"{words[i]}\" is not a positive number");
            }
        }
        // Reads an optional whole-number setting: fallback when absent, otherwise truncated and
        // raised to min. "sphere 1 2.9 1" gives 3 segments and 2 rings.
        int Count(int at, int fallback, int min) => numbers.Length > at ? Math.Max(min, (int)numbers[at]) : fallback;
        var n = numbers.Length;
        // The guards keep the indexing in range and refuse surplus numbers. A sphere takes
        // segments and rings together or neither, so "sphere 1 8" yields null.
        Mesh3D? mesh = words[0].ToLowerInvariant() switch
        {
            "box" when n == 3 => MeshBuilder.Box(new Vector3(numbers[0], numbers[1], numbers[2])),
            "plane" when n is 2 or 3 => MeshBuilder.Plane(numbers[0], numbers[1], Count(2, 1, 1)),
            "sphere" when n is 1 or 3 => MeshBuilder.Sphere(numbers[0], Count(1, 24, 3), Count(2, 16, 2)),
            "capsule" when n is 2 or 3 => MeshBuilder.Capsule(numbers[0], numbers[1], Count(2, 24, 3)),
            "cylinder" when n is 2 or 3 => MeshBuilder.Cylinder(numbers[0], numbers[1], Count(2, 24, 3)),
            "cone" when n is 2 or 3 => MeshBuilder.Cone(numbers[0], numbers[1], Count(2, 24, 3)),
            _ => null,
        };
        if (mesh is null) return Fail(ctx, path, $"\"{text}\" is not a mesh; expected {MeshForms}");
        ctx.Meshes[key] = mesh;
        return new ConstantValue(mesh);
    }

    /// <summary>A material from { "color", "texture", "alpha", "unlit", "transparent", "additive" }; each instance gets its own.</summary>
    private static TemplateValue? MaterialValue(JsonElement e, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return Fail(ctx, path, $"expected a material {{ \"color\", \"texture\", \"alpha\", \"unlit\", \"transparent\", \"additive\" }}, got {TemplateJson.Describe(e)}");
        }
        // Settings left out keep this object's initial values, so {} is a valid material: white,
        // opaque, without a texture. As with lists, the loop continues after an error to report
        // the others.
        var material = new MaterialTemplateValue();
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            var at = TemplateJson.Member(path, p.Name);
            switch (p.Name)
            {
                case "color":
                    if (Convert(p.Value, typeof(Color), at, ctx) is ConstantValue { Value: Color c }) material.Color = c; else ok = false;
                    break;
                case "texture":
                    // A JSON null is valid here, since ITexture is a reference type, and means no
                    // texture.
                    if (Convert(p.Value, typeof(ITexture), at, ctx) is { } t) material.Texture = t; else ok = false;
                    break;
                case "alpha":
                    // Convert has already reported a value that is not a number, so the range
                    // message is added only for numbers: 1.5 gets it, "x" does not.
                    if (Convert(p.Value, typeof(float), at, ctx) is ConstantValue { Value: float a } && a is >= 0 and <= 1) material.Alpha = a;
                    else { ok = false; if (p.Value.ValueKind == JsonValueKind.Number) ctx.Error(at, "alpha must be between 0 and 1"); }
                    break;
                case "unlit":
                    if (Convert(p.Value, typeof(bool), at, ctx) is ConstantValue { Value: bool u }) material.Unlit = u; else ok = false;
                    break;
                case "transparent":
                    if (Convert(p.Value, typeof(bool), at, ctx) is ConstantValue { Value: bool tr }) material.Transparent = tr; else ok = false;
                    break;
                case "additive":
                    if (Convert(p.Value, typeof(bool), at, ctx) is ConstantValue { Value: bool ad }) material.Additive = ad; else ok = false;
                    break;
                default:
                    ctx.Error(at, $"unknown material setting \"{p.Name}\" (color, texture, alpha, unlit, transparent, additive)");
                    ok = false;
                    break;
            }
        }
        return ok ? material : null;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Accepts one-dimensional arrays, List&lt;T&gt; and interfaces that List&lt;T&gt; implements,
    /// because ListValue builds a List&lt;T&gt; for everything that is not an array.
    /// IReadOnlyList&lt;int&gt; gives element int and isArray false. When the result is false,
    /// element is only a placeholder.
    /// </summary>
    private static bool ListElementType(Type type, out Type element, out bool isArray)
    {
        element = typeof(object);
        isArray = false;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType()!;
            isArray = true;
            return true;
        }
        if (!type.IsGenericType) return false;
        var definition = type.GetGenericTypeDefinition();
        if (definition != typeof(List<>) && definition != typeof(IList<>) && definition != typeof(IReadOnlyList<>)
            && definition != typeof(ICollection<>) && definition != typeof(IReadOnlyCollection<>) && definition != typeof(IEnumerable<>))
        {
            return false;
        }
        element = type.GetGenericArguments()[0];
        return true;
    }

    /// <summary>
    /// Returns null typed as a TemplateValue so that callers can report and give up in one
    /// expression.
    /// </summary>
    private static TemplateValue? Fail(TemplateParseContext ctx, string path, string problem)
    {
        ctx.Error(path, problem);
        return null;
    }
}
