using System.Text;

namespace KaiteAtete.Desktop.Rendering;

/// <summary>Breaks a text into lines: at "\n", and where a line would pass the width (Japanese breaks between any two characters).</summary>
internal static class TextLayout
{
    /// <summary>One laid-out line: where it starts in the text, its codepoints and its width.</summary>
    public readonly record struct Line(int start, int[] codepoints, int[] indices, float width);

    public static List<Line> Break(string text, float maxWidth, bool wrap, Func<int, float> advance)
    {
        var lines = new List<Line>();
        var cps = new List<int>();
        var idx = new List<int>();
        var width = 0f;
        var lineStart = 0;
        var lastSpace = -1;
        var i = 0;
        void Emit(int next)
        {
            lines.Add(new Line(lineStart, cps.ToArray(), idx.ToArray(), width));
            cps.Clear();
            idx.Clear();
            width = 0;
            lastSpace = -1;
            lineStart = next;
        }
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var consumed);
            var cp = rune.Value;
            if (cp == '\n') { Emit(i + 1); i += 1; continue; }
            if (cp == '\r') { i += 1; continue; }
            var a = advance(cp);
            // closing punctuation never starts a line: it hangs past the width at the end of the one before
            if (wrap && maxWidth > 0 && cps.Count > 0 && width + a > maxWidth + 0.5f && cp != ' ' && !Hangs(cp))
            {
                // latin words move whole to the next line; everything else breaks where it is
                if (lastSpace > 0 && IsLatin(cp))
                {
                    var keepCps = cps.GetRange(lastSpace + 1, cps.Count - lastSpace - 1);
                    var keepIdx = idx.GetRange(lastSpace + 1, idx.Count - lastSpace - 1);
                    cps.RemoveRange(lastSpace, cps.Count - lastSpace);
                    idx.RemoveRange(lastSpace, idx.Count - lastSpace);
                    width = 0;
                    foreach (var c in cps) width += advance(c);
                    var next = keepIdx.Count > 0 ? keepIdx[0] : i;
                    Emit(next);
                    cps.AddRange(keepCps);
                    idx.AddRange(keepIdx);
                    foreach (var c in cps) width += advance(c);
                }
                else Emit(i);
            }
            if (cp == ' ') lastSpace = cps.Count;
            cps.Add(cp);
            idx.Add(i);
            width += a;
            i += Math.Max(1, consumed);
        }
        lines.Add(new Line(lineStart, cps.ToArray(), idx.ToArray(), width));
        return lines;
    }

    private static bool IsLatin(int cp) => cp < 0x3000 && cp != ' ';

    private static bool Hangs(int cp) => cp is '、' or '。' or '，' or '．' or '）' or '」' or '』' or '】' or '！' or '？' or ',' or '.' or ')' or '!' or '?';

    /// <summary>Distance from the line's start to the text index <paramref name="index"/> (UTF-16 units into the whole text).</summary>
    public static float XWithin(Line line, int index, Func<int, float> advance)
    {
        var w = 0f;
        for (var i = 0; i < line.codepoints.Length && line.indices[i] < index; i++) w += advance(line.codepoints[i]);
        return w;
    }

    /// <summary>
    /// Whether a caret at <paramref name="index"/> shows on line <paramref name="li"/>: a caret where a wrapped line
    /// breaks shows at the start of the next line, a caret at the very end on the last.
    /// </summary>
    public static bool CaretOnLine(IReadOnlyList<Line> lines, int li, int index, int textLength)
    {
        var start = lines[li].start;
        var next = li + 1 < lines.Count ? lines[li + 1].start : textLength + 1;
        return index >= start && index < next;
    }

    /// <summary>Width of the text's first <paramref name="chars"/> UTF-16 units on one line.</summary>
    public static float PrefixWidth(string text, int chars, Func<int, float> advance)
    {
        var w = 0f;
        var i = 0;
        while (i < Math.Min(chars, text.Length))
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out var consumed);
            w += advance(r.Value);
            i += Math.Max(1, consumed);
        }
        return w;
    }

    /// <summary>The mark that ends a text cut to fit.</summary>
    public const string Ellipsis = "…";

    /// <summary>
    /// Fits one line into <paramref name="maxWidth"/>: the size shrinks from <paramref name="px"/> towards
    /// <paramref name="minPx"/>, and a text still too wide there is cut after whole text elements (what a player
    /// sees as one character) and ends with "…". <paramref name="advance"/> gives a codepoint's width at a size.
    /// </summary>
    public static (string text, float px) Fit(string text, float maxWidth, float px, float minPx, Func<int, float, float> advance)
    {
        var width = PrefixWidth(text, text.Length, cp => advance(cp, px));
        if (width <= maxWidth + 0.5f || text.Length == 0) return (text, px);
        // widths grow with the size, so the first guess is close; the loop settles where rounding differs
        var size = MathF.Max(minPx, px * maxWidth / width);
        while (size > minPx && PrefixWidth(text, text.Length, cp => advance(cp, size)) > maxWidth + 0.5f) size = MathF.Max(minPx, size - 1);
        if (PrefixWidth(text, text.Length, cp => advance(cp, size)) <= maxWidth + 0.5f) return (text, size);
        var ends = new List<int>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) ends.Add(e.ElementIndex + e.GetTextElement().Length);
        var dots = PrefixWidth(Ellipsis, Ellipsis.Length, cp => advance(cp, size));
        for (var n = ends.Count - 1; n > 0; n--)
        {
            var head = text[..ends[n - 1]];
            if (PrefixWidth(head, head.Length, cp => advance(cp, size)) + dots <= maxWidth + 0.5f) return (head + Ellipsis, size);
        }
        return (Ellipsis, size);
    }
}
