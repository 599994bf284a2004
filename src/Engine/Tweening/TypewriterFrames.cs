using System.Globalization;
using System.Text;

namespace Zumvo.Engine;

/// <summary>
/// Splits a text into the steps of a typewriter: step k shows the first k visible characters (text elements,
/// so surrogate pairs and combining marks stay whole) with the closing tags right after them, and closes the
/// tags still open at that point; an opening tag appears with the first character after it. Tags are whole
/// "&lt;name…&gt;" / "&lt;/name&gt;" runs and take no step. The last step is the text itself.
/// </summary>
internal static class TypewriterFrames
{
    public static string[] Build(string text)
    {
        var frames = new List<string>();
        var open = new List<string>();
        var openAtCut = new List<string>();
        var cut = 0;
        var extending = false;
        var i = 0;
        while (i < text.Length)
        {
            var tagLength = TagLength(text, i);
            if (tagLength > 0)
            {
                var closing = Track(open, text.AsSpan(i + 1, tagLength - 2));
                i += tagLength;
                if (extending && closing)
                {
                    cut = i;
                    openAtCut.Clear();
                    openAtCut.AddRange(open);
                }
                else if (!closing) extending = false;
                continue;
            }
            frames.Add(Prefix(text, cut, openAtCut));
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i)));
            cut = i;
            openAtCut.Clear();
            openAtCut.AddRange(open);
            extending = true;
        }
        frames.Add(text);
        return [.. frames];
    }

    /// <summary>Length of a tag "&lt;name…&gt;" or "&lt;/name&gt;" starting at <paramref name="at"/>, or 0 when the '&lt;' is plain text.</summary>
    private static int TagLength(string text, int at)
    {
        if (text[at] != '<') return 0;
        var first = at + 1;
        if (first < text.Length && text[first] == '/') first++;
        if (first >= text.Length || !char.IsAsciiLetter(text[first])) return 0;
        for (var j = first + 1; j < text.Length; j++)
        {
            var c = text[j];
            if (c == '>') return j - at + 1;
            if (c == '<' || c == '\n') return 0;
        }
        return 0;
    }

    /// <summary>Updates the open tags for one tag's inner text; true for a closing tag.</summary>
    private static bool Track(List<string> open, ReadOnlySpan<char> inner)
    {
        if (inner[^1] == '/') return false;
        var closing = inner[0] == '/';
        if (closing) inner = inner[1..];
        var n = 0;
        while (n < inner.Length && (char.IsAsciiLetterOrDigit(inner[n]) || inner[n] == '-' || inner[n] == '_')) n++;
        var name = inner[..n];
        if (!closing)
        {
            open.Add(name.ToString());
            return false;
        }
        for (var k = open.Count - 1; k >= 0; k--)
        {
            if (name.Equals(open[k], StringComparison.OrdinalIgnoreCase))
            {
                open.RemoveAt(k);
                break;
            }
        }
        return true;
    }

    private static string Prefix(string text, int length, List<string> open)
    {
        if (open.Count == 0) return text[..length];
        var sb = new StringBuilder(length + open.Count * 8);
        sb.Append(text, 0, length);
        for (var k = open.Count - 1; k >= 0; k--) sb.Append("</").Append(open[k]).Append('>');
        return sb.ToString();
    }
}
