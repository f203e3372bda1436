namespace Planetsmith.Engine.Typography;

/// <summary>
/// Breaks text into lines (at '\n' always, and at spaces or between Hangul/CJK characters when
/// wrapping) and places the lines by alignment. Coordinates are pixels, y down.
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Layout(FontFace face, string text, float size, float width, float height,
        TextAnchor anchor, bool wrap)
    {
        var raw = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrap && width > 0) Wrap(face, paragraph, size, width, raw);
            else raw.Add(paragraph);
        }

        var lineHeight = FontFace.LineHeight(size);
        var total = raw.Count * lineHeight;
        var row = (int)anchor / 3;
        var col = (int)anchor % 3;
        var top = row switch { 0 => 0f, 1 => (height - total) / 2f, _ => height - total };
        var lines = new List<TextLine>(raw.Count);
        for (var i = 0; i < raw.Count; i++)
        {
            var w = face.Measure(raw[i], size);
            var x = col switch { 0 => 0f, 1 => (width - w) / 2f, _ => width - w };
            lines.Add(new TextLine(raw[i], x, top + i * lineHeight, w));
        }
        return lines;
    }

    public const string Ellipsis = "…";

    /// <summary>
    /// <paramref name="text"/> when each of its lines fits <paramref name="width"/>; otherwise the longest start of
    /// it (whole characters) that fits with "…" after it.
    /// </summary>
    public static string Shorten(FontFace face, string text, float size, float width)
    {
        if (face.Measure(text, size) <= width) return text;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        var room = width - face.Measure(Ellipsis, size);
        int lo = 0, hi = starts.Length - 1;
        // the most whole characters whose width leaves room for the ellipsis
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (face.Measure(text.AsSpan(0, starts[mid]), size) <= room) lo = mid;
            else hi = mid - 1;
        }
        return text[..starts[lo]].TrimEnd() + Ellipsis;
    }

    private static void Wrap(FontFace face, string paragraph, float size, float width, List<string> into)
    {
        var start = 0;
        while (start < paragraph.Length)
        {
            var lineWidth = 0f;
            var lastBreak = -1;
            var i = start;
            for (; i < paragraph.Length; i++)
            {
                var ch = paragraph[i];
                if (ch == ' ') lastBreak = i;
                // a file path breaks after its separators, never inside a name
                else if (i > start && (IsBreakableBetween(paragraph[i - 1], ch) || paragraph[i - 1] is '/' or '\\')) lastBreak = i - 1;
                var w = face.Advance(ch, size);
                if (lineWidth + w > width && i > start) break;
                lineWidth += w;
            }
            if (i >= paragraph.Length)
            {
                into.Add(paragraph[start..]);
                return;
            }
            var end = lastBreak >= start ? lastBreak + 1 : i;
            into.Add(paragraph[start..end].TrimEnd(' '));
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
        }
        if (paragraph.Length == 0) into.Add("");
    }

    // Korean text in this program is wrapped at spaces like English; ideographs may break anywhere.
    private static bool IsBreakableBetween(char a, char b) => IsIdeograph(a) || IsIdeograph(b);

    private static bool IsIdeograph(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3040' and <= '\u30FF';
}
