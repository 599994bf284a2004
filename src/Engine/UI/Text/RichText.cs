/*
 * Turns marked-up text into a flat list of styled runs. Parsing walks the string once: at a '<',
 * TryReadTag either recognises a whole tag, which changes the list of open tags, or declines, and
 * the character is copied as ordinary text. StyleOf reduces the open tags to one style, and Flush
 * writes the pending characters under the old style when that style changes. Strip takes the same
 * path, so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Zumvo.Engine;

/// <summary>
/// Inline markup of texts: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> (also #RGB, #RGBA and a few
/// colour names), <c>&lt;size=N&gt;</c> and <c>&lt;b&gt;</c>, each closed by its <c>&lt;/name&gt;</c>. Tag names are
/// case-insensitive and tags nest. A tag that is unknown or malformed stays in the text as it is written; a
/// closing tag without an open one is dropped; tags left open apply to the end.
/// </summary>
public static class RichText
{
    private enum Kind { Color, Size, Bold }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255), ["black"] = new(0, 0, 0), ["blue"] = new(0, 0, 255), ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255), ["darkblue"] = new(0, 0, 160), ["fuchsia"] = new(255, 0, 255), ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["lightblue"] = new(173, 216, 230), ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255), ["maroon"] = new(128, 0, 0), ["navy"] = new(0, 0, 128), ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["red"] = new(255, 0, 0), ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128), ["white"] = new(255, 255, 255), ["yellow"] = new(255, 255, 0),
    };

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>
    /// Must stay below Named, because static initialisers run in textual order. It finds a colour
    /// by span without allocating a string.
    /// </summary>
    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedLookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The styled runs of <paramref name="text"/> in order; adjacent runs of equal style are merged, empty ones left out.</summary>
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Like <see cref="Parse(string)"/>, into a list the caller reuses (cleared first).</summary>
    public static void Parse(string text, List<TextRun> runs)
    {
        // Cleared before the empty check, so null or empty text leaves no runs of an earlier call
        // behind.
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // A list rather than a stack, since tags may close out of order: in "<b><size=20>x</b>y"
        // the y keeps size 20 but is no longer bold.
        var open = new List<(Kind Kind, Color Color, float Size)>();
        var pending = new StringBuilder();
        var style = default(TextRun);
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text.AsSpan(i), out var length, out var closing, out var kind, out var color, out var size))
            {
                if (closing)
                {
                    var at = open.FindLastIndex(t => t.Kind == kind);
                    if (at >= 0) open.RemoveAt(at);
                }
                else open.Add((kind, color, size));
                var next = StyleOf(open);
                if (next != style)
                {
                    Flush(runs, pending, style);
                    style = next;
                }
                i += length;
                continue;
            }
            pending.Append(text[i]);
            i++;
        }
        Flush(runs, pending, style);
    }

    /// <summary>The visible text of <paramref name="text"/> with its recognised tags removed.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>
    /// Walks from the outermost tag inwards, so the innermost colour and size win, and closing one
    /// brings back the enclosing value. Text stays empty so that styles compare equal regardless of
    /// content.
    /// </summary>
    private static TextRun StyleOf(List<(Kind Kind, Color Color, float Size)> open)
    {
        Color? color = null;
        float? size = null;
        var bold = false;
        foreach (var t in open)
        {
            switch (t.Kind)
            {
                case Kind.Color: color = t.Color; break;
                case Kind.Size: size = t.Size; break;
                default: bold = true; break;
            }
        }
        return new TextRun("", color, size, bold);
    }

    private static void Flush(List<TextRun> runs, StringBuilder pending, TextRun style)
    {
        if (pending.Length == 0) return;
        var text = pending.ToString();
        pending.Clear();
        // Joins runs when the style changed and came back with no characters between:
        // "<b>a</b><b>c</b>" gives one bold run "ac".
        if (runs.Count > 0 && runs[^1] with { Text = "" } == style) runs[^1] = runs[^1] with { Text = runs[^1].Text + text };
        else runs.Add(style with { Text = text });
    }

    /// <summary>
    /// Expects s to start at '&lt;'. The out values count only when the result is true; length may
    /// be set on failure too.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> s, out int length, out bool closing, out Kind kind, out Color color, out float size)
    {
        length = 0;
        closing = false;
        kind = default;
        color = default;
        size = 0;
        // The + 1 turns the index back into one of s and makes "not found" 0. Stopping at another
        // '<' keeps the first one in "1 < 2 <b>" as text while the real tag is still read.
        var end = s[1..].IndexOfAny('>', '<', '\n') + 1;
        if (end < 1 || s[end] != '>') return false;
        length = end + 1;
        var body = s[1..end];
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Kind.Bold;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = Kind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Kind.Size;
        else return false;
        // Closing tags and bold take no value, so "</color=red>" and "<b=1>" stay text.
        if (closing || kind == Kind.Bold) return eq < 0;
        if (eq < 0) return false;
        var value = body[(eq + 1)..];
        // Quotes are optional; the length test keeps a lone quote from counting as both ends.
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        return kind == Kind.Color ? TryParseColor(value, out color) : TryParseSize(value, out size);
    }

    /// <summary>
    /// Signs, exponents and spaces are refused, so "12.5" passes but "-3" and "1e3" do not. The
    /// finite check rejects digits that overflow to infinity.
    /// </summary>
    private static bool TryParseSize(ReadOnlySpan<char> value, out float size) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length == 0) return false;
        if (value[0] != '#') return NamedLookup.TryGetValue(value, out color);
        var hex = value[1..];
        // The digit check is needed because HexNumber would also accept surrounding white space.
        if (hex.Length == 0 || hex.ContainsAnyExcept(HexDigits) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            // For "#F80" the shifts pick F, 8 and 0, giving 255, 136, 0.
            case 3: color = new Color(Nibble(v >> 8), Nibble(v >> 4), Nibble(v)); return true;
            case 4: color = new Color(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v)); return true;
            case 6: color = new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            case 8: color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Keeps the lowest hex digit and doubles it: 8 becomes 0x88, since 8 * 17 = 136.
    /// </summary>
    private static byte Nibble(uint v) => (byte)((v & 0xF) * 17);
}
