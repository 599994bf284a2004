using System.Globalization;

namespace Zumvo.Engine;

/// <summary>Text elements (user-perceived characters: surrogate pairs, combining sequences, emoji sequences) of
/// strings, for caret steps, deletion and length limits that never split one.</summary>
internal static class TextElements
{
    /// <summary>Number of text elements in <paramref name="s"/>.</summary>
    public static int Count(ReadOnlySpan<char> s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i += StringInfo.GetNextTextElementLength(s[i..])) n++;
        return n;
    }

    /// <summary>The boundary after the element that contains or starts at <paramref name="index"/>.</summary>
    public static int Next(string s, int index)
    {
        if (index >= s.Length) return s.Length;
        var i = 0;
        while (i < s.Length)
        {
            var next = i + StringInfo.GetNextTextElementLength(s.AsSpan(i));
            if (next > index) return next;
            i = next;
        }
        return s.Length;
    }

    /// <summary>The boundary before <paramref name="index"/> (the start of the element ending there).</summary>
    public static int Previous(string s, int index)
    {
        if (index <= 0) return 0;
        var i = 0;
        while (i < s.Length)
        {
            var next = i + StringInfo.GetNextTextElementLength(s.AsSpan(i));
            if (next >= index) return i;
            i = next;
        }
        return i;
    }

    /// <summary><paramref name="index"/> moved back to the nearest element boundary at or before it.</summary>
    public static int Snap(string s, int index)
    {
        if (index <= 0) return 0;
        if (index >= s.Length) return s.Length;
        var i = 0;
        while (i < s.Length)
        {
            var next = i + StringInfo.GetNextTextElementLength(s.AsSpan(i));
            if (next > index) return i;
            i = next;
        }
        return s.Length;
    }

    /// <summary>The boundary of the <paramref name="count"/>-th element (the string's length past the end).</summary>
    public static int IndexOfElement(string s, int count)
    {
        var i = 0;
        for (var k = 0; k < count && i < s.Length; k++) i += StringInfo.GetNextTextElementLength(s.AsSpan(i));
        return i;
    }

    /// <summary>The first <paramref name="limit"/> elements of <paramref name="s"/>.</summary>
    public static string Truncate(string s, int limit) => s[..IndexOfElement(s, limit)];
}
