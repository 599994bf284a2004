using System.Numerics;
using System.Text;

namespace Zumvo.Engine;

/// <summary>
/// Lays a text out: parses its tags, breaks it into lines (at spaces for Latin text, between any two CJK
/// characters, never before closing punctuation; CJK text rather after a comma or stop in the second half of the
/// line than inside a word), aligns the lines in the rectangle and places one quad per
/// glyph from the font's metrics. The results stay until the next <see cref="Populate"/>; the buffers are
/// reused, so laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextGenerator
{
    private const float WidthTolerance = 0.01f;
    private const float HeightTolerance = 0.5f;

    private struct Item
    {
        public int CodePoint;
        public int Index;
        public float Size;
        public IFont Font;
        public float Advance;
        public Glyph Glyph;
        public bool Drawn;
        public Color? Color;
    }

    private struct Span
    {
        public int Start;
        public int End;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Height;
    }

    private readonly List<TextRun> runs = [];
    private readonly List<Item> items = [];
    private readonly List<Span> spans = [];
    private readonly List<TextQuad> quads = [];
    private readonly List<TextQuad> unsorted = [];
    private readonly List<ITexture> textures = [];
    private readonly List<TextLine> lines = [];
    private readonly List<TextCharacter> characters = [];
    private readonly List<int> codePoints = [];
    private string? parsedText;
    private bool parsedRich;
    private TextSettings settings;

    /// <summary>Glyph quads of the last layout, grouped by atlas texture in order of first use.</summary>
    public IReadOnlyList<TextQuad> Quads => quads;

    /// <summary>Visible lines of the last layout, top first.</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Code points on the visible lines of the last layout, in text order.</summary>
    public IReadOnlyList<TextCharacter> Characters => characters;

    /// <summary>Base size the last layout used (smaller than asked when best fit shrank it).</summary>
    public float FontSizeUsed { get; private set; }

    /// <summary>Width of the widest visible line and height of the visible lines of the last layout.</summary>
    public Vector2 Extent { get; private set; }

    /// <summary>True when the last layout dropped lines that did not fit.</summary>
    public bool Truncated { get; private set; }

    /// <summary>UTF-16 length of the visible text (tags removed) of the last parsed string.</summary>
    public int VisibleLength { get; private set; }

    /// <summary>Lays out <paramref name="text"/> with <paramref name="s"/>; the results replace the previous ones.</summary>
    public void Populate(string text, in TextSettings s)
    {
        settings = s;
        Parse(text, s.RichText);
        var wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap;
        var maxWidth = wrap ? s.Rect.Width : float.PositiveInfinity;
        var scale = s.BestFit ? FitScale(s, maxWidth, wrap) : 1f;
        FontSizeUsed = s.FontSize * scale;
        BuildItems(s, scale);
        BreakLines(maxWidth, wrap);
        Output(s);
    }

    /// <summary>Width of the widest line when only explicit newlines break lines.</summary>
    public float GetPreferredWidth(string text, in TextSettings s)
    {
        Parse(text, s.RichText);
        BuildItems(s, 1f);
        BreakLines(float.PositiveInfinity, false);
        var w = 0f;
        foreach (var span in spans) w = MathF.Max(w, span.Width);
        return w;
    }

    /// <summary>Height of all lines when wrapped to the width of <see cref="TextSettings.Rect"/> (or not wrapped with
    /// <see cref="HorizontalOverflow.Overflow"/>); an empty text needs none.</summary>
    public float GetPreferredHeight(string text, in TextSettings s)
    {
        Parse(text, s.RichText);
        BuildItems(s, 1f);
        var wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap;
        BreakLines(wrap ? s.Rect.Width : float.PositiveInfinity, wrap);
        return BlockHeight(spans.Count, s.LineSpacing);
    }

    /// <summary>The caret before the visible-text index <paramref name="index"/> as a rectangle <paramref name="width"/>
    /// wide and a line high, in the text's space; an empty text gets one line of the base size placed by the alignment.</summary>
    public RectF GetCaretRect(int index, float width)
    {
        if (characters.Count == 0)
        {
            var m = (settings.Font ?? EstimateFont.Instance).GetMetrics(FontSizeUsed > 0 ? FontSizeUsed : settings.FontSize);
            var r = settings.Rect;
            var x = r.X + r.Width * HorizontalFactor(settings.Alignment);
            var top = r.YMax - (r.Height - m.LineHeight) * VerticalFactor(settings.Alignment);
            return new RectF(x, top - m.LineHeight, width, m.LineHeight);
        }
        var (cx, li) = CaretPlace(index);
        var line = lines[li];
        return new RectF(cx, line.Top - line.Height, width, line.Height);
    }

    /// <summary>The caret index (visible text, UTF-16) nearest to a point in the text's space.</summary>
    public int GetCharacterIndex(Vector2 local)
    {
        if (lines.Count == 0) return 0;
        var li = lines.Count - 1;
        for (var i = 0; i < lines.Count; i++)
        {
            if (local.Y >= lines[i].Top - lines[i].Height)
            {
                li = i;
                break;
            }
        }
        var line = lines[li];
        if (line.CharacterCount == 0) return VisibleLength;
        var end = line.FirstCharacter + line.CharacterCount;
        for (var k = line.FirstCharacter; k < end; k++)
        {
            var c = characters[k];
            if (local.X < c.X + c.Advance / 2 && codePoints[k] != '\n') return c.Index;
        }
        var last = characters[end - 1];
        var cp = codePoints[end - 1];
        if (cp == '\n') return end - 2 >= line.FirstCharacter && codePoints[end - 2] == '\r' ? characters[end - 2].Index : last.Index;
        return last.Index + new Rune(cp).Utf16SequenceLength;
    }

    private (float X, int Line) CaretPlace(int index)
    {
        for (var k = 0; k < characters.Count; k++)
        {
            if (characters[k].Index >= index) return (characters[k].X, characters[k].Line);
        }
        var lastLine = lines[^1];
        if (lastLine.CharacterCount == 0) return (lastLine.X, lines.Count - 1);
        var last = characters[^1];
        return codePoints[^1] == '\n' ? (last.X, last.Line) : (last.X + last.Advance, last.Line);
    }

    private void Parse(string text, bool rich)
    {
        text ??= "";
        if (parsedText is not null && parsedRich == rich && string.Equals(parsedText, text, StringComparison.Ordinal)) return;
        parsedText = text;
        parsedRich = rich;
        if (rich) RichText.Parse(text, runs);
        else
        {
            runs.Clear();
            if (text.Length > 0) runs.Add(new TextRun(text));
        }
        var length = 0;
        foreach (var r in runs) length += r.Text.Length;
        VisibleLength = length;
    }

    private float FitScale(in TextSettings s, float maxWidth, bool wrap)
    {
        if (s.FontSize <= 0 || Fits(s, 1f, maxWidth, wrap)) return 1f;
        var lo = (int)MathF.Ceiling(MathF.Max(1, s.MinFontSize));
        var hi = (int)MathF.Floor(s.FontSize);
        if (hi == s.FontSize) hi--;
        if (hi < lo) return MathF.Min(1f, lo / s.FontSize);
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(s, mid / s.FontSize, maxWidth, wrap))
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best / s.FontSize;
    }

    private bool Fits(in TextSettings s, float scale, float maxWidth, bool wrap)
    {
        BuildItems(s, scale);
        BreakLines(maxWidth, wrap);
        foreach (var span in spans)
        {
            if (span.Width > s.Rect.Width + WidthTolerance) return false;
        }
        return BlockHeight(spans.Count, s.LineSpacing) <= s.Rect.Height + HeightTolerance;
    }

    private void BuildItems(in TextSettings s, float scale)
    {
        items.Clear();
        var regular = s.Font ?? EstimateFont.Instance;
        var boldFace = s.BoldFont ?? regular;
        var index = 0;
        foreach (var run in runs)
        {
            var size = (run.Size ?? s.FontSize) * scale;
            var font = run.Bold || s.Bold ? boldFace : regular;
            var space = font.TryGetGlyph(' ', size, out var sg) ? sg.Advance : size * 0.25f;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                var item = new Item { CodePoint = cp, Index = index, Size = size, Font = font, Color = run.Color };
                if (TextBreaking.IsNewline(cp)) item.Advance = 0;
                else if (cp == '\t') item.Advance = space * 4;
                else if (font.TryGetGlyph(cp, size, out var g))
                {
                    item.Glyph = g;
                    item.Advance = g.Advance;
                    item.Drawn = g.Texture is not null && g.Width > 0 && g.Height > 0;
                }
                else item.Advance = space;
                items.Add(item);
                index += rune.Utf16SequenceLength;
            }
        }
    }

    // Share of the line a phrase break must fill to be taken over a later break inside a CJK word.
    private const float PhraseBreakShare = 0.5f;

    private void BreakLines(float maxWidth, bool wrap)
    {
        spans.Clear();
        var n = items.Count;
        if (n == 0) return;
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        var lastPhrase = -1;
        var phraseX = 0f;
        for (var i = 0; i < n; i++)
        {
            var it = items[i];
            if (it.CodePoint == '\n')
            {
                AddSpan(start, i + 1);
                start = i + 1;
                x = 0;
                lastBreak = lastPhrase = -1;
                continue;
            }
            NoteBreak(start, i, x, ref lastBreak, ref lastPhrase, ref phraseX);
            while (wrap && i > start && !TextBreaking.IsSpace(it.CodePoint) && x + it.Advance > maxWidth + WidthTolerance)
            {
                // A phrase end in the second half of the line beats a break inside a CJK word.
                var b = lastPhrase > start && phraseX >= maxWidth * PhraseBreakShare ? lastPhrase
                    : lastBreak > start ? lastBreak : ForcedBreak(start, i);
                AddSpan(start, b);
                start = b;
                lastBreak = lastPhrase = -1;
                x = 0;
                for (var k = b; k < i; k++)
                {
                    NoteBreak(start, k, x, ref lastBreak, ref lastPhrase, ref phraseX);
                    x += items[k].Advance;
                }
                NoteBreak(start, i, x, ref lastBreak, ref lastPhrase, ref phraseX);
            }
            x += it.Advance;
        }
        AddSpan(start, n);
    }

    // Remembers a break opportunity before item i of the line that starts at start (x: the line's width before it).
    private void NoteBreak(int start, int i, float x, ref int lastBreak, ref int lastPhrase, ref float phraseX)
    {
        if (i <= start) return;
        int prev = items[i - 1].CodePoint, cur = items[i].CodePoint;
        if (!TextBreaking.CanBreakBetween(prev, cur)) return;
        lastBreak = i;
        if (!TextBreaking.IsPhraseBreak(prev, cur)) return;
        lastPhrase = i;
        phraseX = x;
    }

    private int ForcedBreak(int start, int i)
    {
        var b = i;
        while (b > start + 1 && (TextBreaking.NoBreakBefore(items[b].CodePoint) || TextBreaking.NoBreakAfter(items[b - 1].CodePoint))) b--;
        return b;
    }

    private void AddSpan(int start, int end)
    {
        var span = new Span { Start = start, End = end };
        IFont? lastFont = null;
        var lastSize = -1f;
        var visibleEnd = end;
        while (visibleEnd > start && (TextBreaking.IsSpace(items[visibleEnd - 1].CodePoint) || TextBreaking.IsNewline(items[visibleEnd - 1].CodePoint))) visibleEnd--;
        for (var k = start; k < end; k++)
        {
            var it = items[k];
            if (k < visibleEnd) span.Width += it.Advance;
            if (ReferenceEquals(it.Font, lastFont) && it.Size == lastSize) continue;
            lastFont = it.Font;
            lastSize = it.Size;
            Grow(ref span, it.Font.GetMetrics(it.Size));
        }
        if (start == end)
        {
            var size = start > 0 ? items[start - 1].Size : settings.FontSize;
            var font = start > 0 ? items[start - 1].Font : settings.Font ?? EstimateFont.Instance;
            Grow(ref span, font.GetMetrics(size));
        }
        spans.Add(span);
    }

    private static void Grow(ref Span span, FontMetrics m)
    {
        span.Ascent = MathF.Max(span.Ascent, MathF.Abs(m.Ascent));
        span.Descent = MathF.Max(span.Descent, MathF.Abs(m.Descent));
        span.Height = MathF.Max(span.Height, m.LineHeight);
    }

    private float BlockHeight(int count, float spacing)
    {
        var h = 0f;
        for (var i = 0; i < count; i++) h += i < count - 1 ? spans[i].Height * spacing : spans[i].Height;
        return h;
    }

    private void Output(in TextSettings s)
    {
        lines.Clear();
        characters.Clear();
        codePoints.Clear();
        unsorted.Clear();
        var rect = s.Rect;
        var visible = spans.Count;
        if (s.VerticalOverflow == VerticalOverflow.Truncate)
        {
            var top = 0f;
            for (var i = 0; i < spans.Count; i++)
            {
                if (i > 0 && top + spans[i].Height > rect.Height + HeightTolerance)
                {
                    visible = i;
                    break;
                }
                top += spans[i].Height * s.LineSpacing;
            }
        }
        Truncated = visible < spans.Count;
        var blockHeight = BlockHeight(visible, s.LineSpacing);
        var down = (rect.Height - blockHeight) * VerticalFactor(s.Alignment);
        var widest = 0f;
        for (var i = 0; i < visible; i++)
        {
            var span = spans[i];
            widest = MathF.Max(widest, span.Width);
            var lineX = rect.X + (rect.Width - span.Width) * HorizontalFactor(s.Alignment);
            var topUp = rect.YMax - down;
            var baseline = topUp - span.Ascent - (span.Height - span.Ascent - span.Descent) / 2;
            lines.Add(new TextLine(characters.Count, span.End - span.Start, lineX, topUp, span.Height, baseline, span.Width));
            var pen = lineX;
            for (var k = span.Start; k < span.End; k++)
            {
                var it = items[k];
                characters.Add(new TextCharacter(it.Index, pen, it.Advance, i));
                codePoints.Add(it.CodePoint);
                if (it.Drawn)
                {
                    var g = it.Glyph;
                    var glyphTop = baseline - g.OffsetY;
                    unsorted.Add(new TextQuad(new RectF(pen + g.OffsetX, glyphTop - g.Height, g.Width, g.Height), g.Uv, g.Texture!, it.Color));
                }
                pen += it.Advance;
            }
            down += span.Height * s.LineSpacing;
        }
        Extent = new Vector2(widest, blockHeight);
        GroupByTexture();
    }

    private void GroupByTexture()
    {
        quads.Clear();
        textures.Clear();
        foreach (var q in unsorted)
        {
            if (!textures.Contains(q.Texture)) textures.Add(q.Texture);
        }
        if (textures.Count <= 1)
        {
            quads.AddRange(unsorted);
            return;
        }
        foreach (var t in textures)
        {
            foreach (var q in unsorted)
            {
                if (ReferenceEquals(q.Texture, t)) quads.Add(q);
            }
        }
    }

    internal static float HorizontalFactor(TextAnchor a) => (int)a % 3 * 0.5f;

    internal static float VerticalFactor(TextAnchor a) => (int)a / 3 * 0.5f;
}
