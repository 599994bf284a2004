/*
 * Finds an SVG's size by reading no further than its root element, with TryLength deciding which
 * attribute texts count as lengths.
 */
using System.Globalization;
using System.Xml;

namespace Zumvo.Engine;

/// <summary>Reads the intrinsic size of an SVG document from its root element (width/height, else the viewBox).</summary>
internal static class SvgSize
{
    public static bool TryRead(string svg, out float width, out float height)
    {
        width = height = 0;
        try
        {
            // With DTDs prohibited, a document with a DOCTYPE throws XmlException and so ends as
            // false.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(new StringReader(svg), settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return false;
            // Both attributes must be usable, else both sizes come from the viewBox: width "100%"
            // with viewBox "0 0 32 16" gives 32 by 16.
            if (TryLength(reader.GetAttribute("width"), out width) && TryLength(reader.GetAttribute("height"), out height)) return true;
            var box = reader.GetAttribute("viewBox")?.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            return box is { Length: 4 } && TryLength(box[2], out width) && TryLength(box[3], out height);
        }
        catch (XmlException)
        {
            return false;
        }
    }

    private static bool TryLength(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        // "24px" gives 24; "2em", "0" and values overflowing to infinity are refused.
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value > 0;
    }
}
