/*
 * Turns the bytes of a template file into a checked Template, or logs why it cannot. Parse runs
 * the stages in order: encoding, JSON syntax, decodable text, reading into file nodes, then
 * composing with bases and references. The first three stop at their first problem, while the
 * readers record an error in the shared TemplateParseContext and carry on, so one run can report
 * many mistakes. Parse looks at the error count only at the end, which means a reader may return
 * null or a partial result only after logging an error there.
 */
using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>
/// Reads a template file into a <see cref="Template"/>: JSON syntax, node keys, rect values, component types,
/// member names and value types, asset keys, bases and "@" references are all checked here, so a template that
/// loads instantiates without surprises. Every problem is logged with the file's key and the JSON path; a file
/// with any problem yields no template.
/// </summary>
internal static class TemplateParser
{
    /// <summary>
    /// These two lists only feed error messages; the switches in ReadNode and ReadRect decide what
    /// is accepted, so a key added there must be added here too.
    /// </summary>
    private const string NodeKeys = "name, active, tag, base, rect, components or children";
    private const string RectKeys = "anchorMin, anchorMax, pivot, pos, size, scale or rotation";

    public static Template? Parse(string key, byte[] bytes, AssetLoader loader)
    {
        var ctx = new TemplateParseContext(key, loader);
        var json = bytes.AsMemory();
        // The JSON reader does not accept a byte-order mark, so it is sliced off without copying
        // the array.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        // The JSON parser leaves string contents undecoded, so bad bytes inside a string would
        // otherwise surface only when that string is read.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            ctx.Error("$", "the file is not valid UTF-8");
            ctx.Diagnostics.Reject();
            return null;
        }
        JsonDocument document;
        try
        {
            // Nesting beyond the MaxDepth of DocumentOptions fails here as a JsonException, which
            // also bounds the recursion of FindInvalidText and ReadNode.
            document = JsonDocument.Parse(json, TemplateJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            ctx.Error("$", $"invalid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
            ctx.Diagnostics.Reject();
            return null;
        }
        using (document)
        {
            // This must come before ReadNode: the readers call GetString and p.Name without
            // catching the InvalidOperationException that an unpaired surrogate escape causes.
            if (FindInvalidText(document.RootElement, "$") is { } bad)
            {
                ctx.Error(bad, "invalid text (an unpaired UTF-16 surrogate escape)");
                ctx.Diagnostics.Reject();
                return null;
            }
            var fileRoot = ReadNode(document.RootElement, "$", ctx);
            // Composing runs even when ReadNode has logged errors, so base and reference problems
            // are reported in the same run. The stem of the key is the root's default name, which
            // a "name" in the file overrides.
            var root = fileRoot is null ? null : TemplateComposer.Compose(fileRoot, AssetKey.Stem(key), ctx);
            // A tree can be complete in shape and still have errors, so the count is tested as
            // well as null.
            if (root is null || ctx.Diagnostics.Count > 0)
            {
                ctx.Diagnostics.Reject();
                return null;
            }
            return new Template(key, root, loader);
        }
    }

    /// <summary>
    /// Reads one node and, through "children", its whole subtree. Null means the value was not an
    /// object; other errors are logged and leave that value unset, which the composer treats as
    /// "keep the base's or default value".
    /// </summary>
    private static TemplateFileNode? ReadNode(JsonElement e, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path, $"expected an object (a template node), got {TemplateJson.Describe(e)}");
            return null;
        }
        var node = new TemplateFileNode(path);
        foreach (var (name, value, at) in Properties(e, path, ctx))
        {
            switch (name)
            {
                case "name": node.Name = NonEmptyString(value, at, ctx); break;
                case "tag": node.Tag = NonEmptyString(value, at, ctx); break;
                case "active":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = value.GetBoolean();
                    else ctx.Error(at, $"expected true or false, got {TemplateJson.Describe(value)}");
                    break;
                case "base":
                    var baseKey = NonEmptyString(value, at, ctx);
                    if (baseKey is null) break;
                    // Only the form of the key is checked here; the base itself is loaded by
                    // TemplateComposer.
                    if (AssetKey.TryValidate(baseKey, out var problem)) node.BaseKey = baseKey;
                    else ctx.Error(at, $"invalid template key \"{baseKey}\": {problem}");
                    break;
                case "rect": node.Rect = ReadRect(value, at, ctx); break;
                case "components":
                    foreach (var (item, itemPath) in Items(value, at, ctx))
                    {
                        // A rejected item is left out and the loop goes on, so later items are
                        // still checked.
                        if (ReadComponent(item, itemPath, ctx) is { } component) node.Components.Add(component);
                    }
                    break;
                case "children":
                    foreach (var (item, itemPath) in Items(value, at, ctx))
                    {
                        if (ReadNode(item, itemPath, ctx) is { } child) node.Children.Add(child);
                    }
                    break;
                default:
                    ctx.Error(at, $"unknown key \"{name}\" (expected {NodeKeys})");
                    break;
            }
        }
        // The root is exempt because it gets the key's stem, and a child with a base because it
        // keeps the name of the base's root.
        if (path != "$" && node.Name is null && node.BaseKey is null) ctx.Error(path, "a child node needs a \"name\"");
        return node;
    }

    private static TemplateRect? ReadRect(JsonElement e, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path, $"expected an object, got {TemplateJson.Describe(e)}");
            return null;
        }
        // Members the file does not mention stay unset, so that laying this rect over a base's
        // changes only what was written.
        var rect = new TemplateRect();
        foreach (var (name, value, at) in Properties(e, path, ctx))
        {
            switch (name)
            {
                case "anchorMin": rect = rect with { AnchorMin = Vector2(value, at, ctx) }; break;
                case "anchorMax": rect = rect with { AnchorMax = Vector2(value, at, ctx) }; break;
                case "pivot": rect = rect with { Pivot = Vector2(value, at, ctx) }; break;
                case "pos": rect = rect with { Position = Vector2(value, at, ctx) }; break;
                case "size": rect = rect with { Size = Vector2(value, at, ctx) }; break;
                case "scale":
                    // Two numbers are enough for a flat scale: [2, 3] becomes (2, 3, 1).
                    if (TemplateValueReader.Floats(value, 3, at, ctx, alsoAllowed: 2) is { } s)
                    {
                        rect = rect with { Scale = new System.Numerics.Vector3(s[0], s[1], s.Length == 3 ? s[2] : 1f) };
                    }
                    break;
                case "rotation":
                    // A number such as 1e999 can be read as infinity, hence the finite test.
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var deg) && double.IsFinite(deg))
                    {
                        rect = rect with { Rotation = (float)deg };
                    }
                    else ctx.Error(at, $"expected a number of degrees, got {TemplateJson.Describe(value)}");
                    break;
                default:
                    ctx.Error(at, $"unknown key \"{name}\" (expected {RectKeys})");
                    break;
            }
        }
        return rect;
    }

    /// <summary>
    /// The type is resolved before any member, since member names and value types are looked up on
    /// it. Without a usable type the component is dropped after one error and its members go
    /// unchecked.
    /// </summary>
    private static TemplateComponent? ReadComponent(JsonElement e, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path, $"expected an object (a component), got {TemplateJson.Describe(e)}");
            return null;
        }
        // For a repeated "type" this lookup takes the last one, whereas Properties yields the
        // first; the repeat is an error there, so no template results.
        if (!e.TryGetProperty("type", out var typeValue))
        {
            ctx.Error(path, "a component needs a \"type\"");
            return null;
        }
        var typePath = TemplateJson.Member(path, "type");
        if (NonEmptyString(typeValue, typePath, ctx) is not { } typeName) return null;
        if (!TemplateTypes.TryResolve(typeName, out var type, out var problem))
        {
            ctx.Error(typePath, problem);
            return null;
        }
        // TemplateInstantiator adds the RectTransform itself when the node has a rect.
        if (type == typeof(RectTransform))
        {
            ctx.Error(typePath, "a RectTransform is given by the node's \"rect\", not as a component");
            return null;
        }
        // The key and path travel with the component, so a failure while instantiating can name
        // the file that wrote it, even when it was inherited from a base.
        var entry = new TemplateComponent(type, ctx.Key, path);
        foreach (var (name, value, at) in Properties(e, path, ctx))
        {
            if (name == "type") continue;
            if (TemplateMember.Find(type, name, out var missing) is not { } member)
            {
                ctx.Error(at, missing);
                continue;
            }
            if (TemplateValueReader.Convert(value, member.Type, at, ctx) is { } converted)
            {
                // "color" and "Color" are different names to Properties but can find the same
                // member; Assign then keeps the later value in the earlier one's place.
                entry.Assign(new MemberAssignment(member, converted, ctx.Key, at));
            }
        }
        return entry;
    }

    private static System.Numerics.Vector2? Vector2(JsonElement e, string path, TemplateParseContext ctx) =>
        TemplateValueReader.Floats(e, 2, path, ctx) is { } v ? new System.Numerics.Vector2(v[0], v[1]) : null;

    private static string? NonEmptyString(JsonElement e, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s) return s;
        ctx.Error(path, $"expected a non-empty string, got {TemplateJson.Describe(e)}");
        return null;
    }

    /// <summary>The properties of an object with their paths; a repeated name is an error and only its first value counts.</summary>
    private static IEnumerable<(string Name, JsonElement Value, string Path)> Properties(JsonElement e, string path, TemplateParseContext ctx)
    {
        // Ordinal comparison means "Name" is no repeat of "name"; in a node or rect it ends as an
        // unknown key instead.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = TemplateJson.Member(path, p.Name);
            if (!seen.Add(p.Name))
            {
                ctx.Error(at, $"\"{p.Name}\" is given twice");
                continue;
            }
            yield return (p.Name, p.Value, at);
        }
    }

    /// <summary>
    /// Yields nothing after logging when the value is not an array, so callers need no check of
    /// their own. Like Properties it runs lazily: errors are logged as the caller's loop advances.
    /// </summary>
    private static IEnumerable<(JsonElement Item, string Path)> Items(JsonElement e, string path, TemplateParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            ctx.Error(path, $"expected an array, got {TemplateJson.Describe(e)}");
            yield break;
        }
        var i = 0;
        foreach (var item in e.EnumerateArray()) yield return (item, TemplateJson.Item(path, i++));
    }

    /// <summary>The path of the first string or property name that cannot be read as text, or none.</summary>
    private static string? FindInvalidText(JsonElement e, string path)
    {
        // Walks depth first in file order. Numbers, true, false and null hold no text to decode
        // and end in the default case.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { _ = e.GetString(); return null; }
                catch (InvalidOperationException) { return path; }
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (FindInvalidText(item, TemplateJson.Item(path, i++)) is { } bad) return bad;
                }
                return null;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    // A name that cannot be decoded cannot be put in a path, so the path of the
                    // object holding it is returned.
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return path; }
                    if (FindInvalidText(p.Value, TemplateJson.Member(path, name)) is { } bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Cuts the location that JsonException appends to its message, since Parse prints its own
    /// one-based one. "'x' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 0."
    /// becomes "'x' is an invalid start of a value."
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        // Trailing dots and spaces are trimmed before one dot is added, so the result ends in a
        // single dot whether or not anything was cut.
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ') + ".";
    }
}
