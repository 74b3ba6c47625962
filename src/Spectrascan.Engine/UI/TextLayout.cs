using System.Text;

namespace Spectrascan.Engine;

/// <summary>One coloured piece of a laid-out line: its text, colour, left edge and width in pixels.</summary>
public readonly record struct PlacedRun(string Text, Color Color, float X, float Width);

/// <summary>One line of a laid-out text.</summary>
public sealed record TextLine(IReadOnlyList<PlacedRun> Runs, float Width)
{
    public string Plain => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>
/// Breaks marked-up text into lines: at line breaks, and at word boundaries where a line would grow
/// wider than the width given (a word wider than a whole line is broken between characters).
/// </summary>
public static class TextLayout
{
    public sealed record Result(IReadOnlyList<TextLine> Lines, float LineHeight)
    {
        public float Height => Lines.Count * LineHeight;
        public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    }

    internal sealed record Key(string Text, Color Color, bool Rich, float FontPx, float MaxWidth, bool Wrap, float Spacing, int MaxCharacters, ITextMeasurer Measurer);

    /// <summary>What marks text left out of a label.</summary>
    public const string Ellipsis = "…";

    internal sealed record Cached(Key Key, Result Result);

    /// <summary>The label's layout at a pixel font size and width, reused while nothing changed.</summary>
    internal static Result For(Text label, float fontPx, float maxWidth, ITextMeasurer measurer)
    {
        var key = new Key(label.text ?? "", label.Color, label.RichText, fontPx, label.WordWrap ? maxWidth : float.PositiveInfinity, label.WordWrap, label.LineSpacing, label.MaxCharacters, measurer);
        if (label._layout is { } c && c.Key == key) return c.Result;
        // One character beyond the label's limit is read, so that the cut is known and marked.
        int read = label.MaxCharacters < int.MaxValue ? Math.Max(0, label.MaxCharacters) + 1 : int.MaxValue;
        var runs = label.RichText ? Markup.Parse(key.Text, label.Color, read)
            : [new TextRun(key.Text.Length > read ? key.Text[..read] : key.Text, label.Color)];
        runs = Elide(runs, label.MaxCharacters);
        var result = Lay(runs, fontPx, key.MaxWidth, measurer, label.LineSpacing);
        label._layout = new Cached(key, result);
        return result;
    }

    public static Result Lay(IReadOnlyList<TextRun> runs, float fontPx, float maxWidth, ITextMeasurer measurer, float lineSpacing = 1f)
    {
        var widths = new Dictionary<string, float>(StringComparer.Ordinal);
        float Measure(string s)
        {
            if (s.Length == 0) return 0;
            if (!widths.TryGetValue(s, out var w))
            {
                w = measurer.Measure(s, fontPx).X;
                if (!float.IsFinite(w) || w < 0) w = 0;
                widths[s] = w;
            }
            return w;
        }

        float lineHeight = measurer.Measure("Ag", fontPx).Y;
        if (!float.IsFinite(lineHeight) || lineHeight <= 0) lineHeight = fontPx * 1.2f;
        lineHeight *= lineSpacing > 0 && float.IsFinite(lineSpacing) ? lineSpacing : 1f;
        if (!(maxWidth > 0)) maxWidth = float.PositiveInfinity;

        // Flatten into characters with their colours, paragraph by paragraph.
        var lines = new List<TextLine>();
        var chars = new StringBuilder();
        var colours = new List<Color>();
        void Paragraph()
        {
            LayParagraph(chars.ToString(), colours, maxWidth, Measure, lines);
            chars.Clear();
            colours.Clear();
        }
        foreach (var run in runs)
        {
            foreach (char ch in run.Text)
            {
                if (ch == '\r') continue;
                if (ch == '\n') { Paragraph(); continue; }
                chars.Append(ch == '\t' ? ' ' : ch);
                colours.Add(run.Color);
            }
        }
        // An empty text has no lines; one that ends in a line break has an empty last line.
        if (runs.Any(r => r.Text.Length > 0)) Paragraph();
        return new Result(lines, lineHeight);
    }

    /// <summary>
    /// The line with an ellipsis at its end, characters taken off its end until both fit in
    /// <paramref name="maxWidth"/> (never inside a surrogate pair).
    /// </summary>
    internal static TextLine WithEllipsis(TextLine line, float maxWidth, float fontPx, ITextMeasurer measurer)
    {
        float ellipsis = measurer.Measure(Ellipsis, fontPx).X;
        var runs = line.Runs.ToList();
        var colour = runs.Count > 0 ? runs[^1].Color : Color.White;
        float width = line.Width;
        while (runs.Count > 0 && width + ellipsis > maxWidth)
        {
            var last = runs[^1];
            int cut = last.Text.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(last.Text[cut]) && char.IsHighSurrogate(last.Text[cut - 1])) cut--;
            if (cut <= 0)
            {
                runs.RemoveAt(runs.Count - 1);
                width = last.X;
                continue;
            }
            string text = last.Text[..cut].TrimEnd(' ');
            float w = measurer.Measure(text, fontPx).X;
            runs[^1] = last with { Text = text, Width = w };
            width = last.X + w;
            if (text.Length == 0) { runs.RemoveAt(runs.Count - 1); width = last.X; }
        }
        runs.Add(new PlacedRun(Ellipsis, colour, width, ellipsis));
        return new TextLine(runs, width + ellipsis);
    }

    /// <summary>
    /// The line's end that fits <paramref name="maxWidth"/> with an ellipsis before it (what a text box
    /// shows of a long text being typed): characters go from the start, never half a surrogate pair.
    /// </summary>
    internal static TextLine WithLeadingEllipsis(TextLine line, float maxWidth, float fontPx, ITextMeasurer measurer)
    {
        float ellipsis = measurer.Measure(Ellipsis, fontPx).X;
        var runs = line.Runs.ToList();
        var colour = runs.Count > 0 ? runs[0].Color : Color.White;
        float room = maxWidth - ellipsis;
        // Whole runs first, then as few characters of the first one kept as must go.
        while (runs.Count > 1 && line.Width - runs[0].X - runs[0].Width > room) runs.RemoveAt(0);
        if (runs.Count > 0)
        {
            var first = runs[0];
            float after = line.Width - first.X - first.Width;
            int lo = 0, hi = first.Text.Length; // the smallest start whose rest fits
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (after + measurer.Measure(first.Text[mid..], fontPx).X <= room) hi = mid;
                else lo = mid + 1;
            }
            if (lo > 0 && lo < first.Text.Length && char.IsLowSurrogate(first.Text[lo]) && char.IsHighSurrogate(first.Text[lo - 1])) lo++;
            string kept = first.Text[lo..];
            float w = kept.Length == 0 ? 0 : measurer.Measure(kept, fontPx).X;
            runs[0] = first with { Text = kept, X = first.X + first.Width - w, Width = w };
            if (kept.Length == 0) runs.RemoveAt(0);
        }
        float start = runs.Count > 0 ? runs[0].X : line.Width;
        var placed = new List<PlacedRun>(runs.Count + 1) { new(Ellipsis, colour, 0, ellipsis) };
        foreach (var r in runs) placed.Add(r with { X = r.X - start + ellipsis });
        return new TextLine(placed, line.Width - start + ellipsis);
    }

    /// <summary>
    /// The runs cut after <paramref name="max"/> characters (never inside a surrogate pair), the cut
    /// marked with an ellipsis in the colour of the text before it.
    /// </summary>
    internal static List<TextRun> Elide(List<TextRun> runs, int max)
    {
        if (max < 0) max = 0;
        long total = 0;
        foreach (var r in runs) total += r.Text.Length;
        if (total <= max) return runs;
        var cut = new List<TextRun>();
        int left = max;
        foreach (var r in runs)
        {
            if (r.Text.Length <= left)
            {
                cut.Add(r);
                left -= r.Text.Length;
                continue;
            }
            int end = left;
            if (end > 0 && char.IsHighSurrogate(r.Text[end - 1])) end--;
            cut.Add(new TextRun(r.Text[..end] + Ellipsis, r.Color));
            return cut;
        }
        return cut;
    }

    /// <summary>
    /// Lays one paragraph into lines. Every word is measured once and the line's width is kept as it
    /// grows; a word wider than a whole line is broken between characters as they come. Time and
    /// memory are linear in the paragraph's length, however long its words.
    /// </summary>
    private static void LayParagraph(string text, List<Color> colours, float maxWidth, Func<string, float> measure, List<TextLine> lines)
    {
        float W(int from, int to) => Width(text, colours, from, to, measure);
        var charWidths = new Dictionary<int, float>();
        float CharWidth(int at, int length)
        {
            int code = length == 2 ? char.ConvertToUtf32(text[at], text[at + 1]) : text[at];
            if (!charWidths.TryGetValue(code, out float w)) charWidths[code] = w = measure(text.Substring(at, length));
            return w;
        }

        int lineStart = 0, lineEnd = 0;
        float lineWidth = 0;
        bool hasWord = false;
        int i = 0;
        while (i < text.Length)
        {
            // Next token: a word and the blanks after it (only the first can be blanks alone).
            int wordStart = i;
            while (i < text.Length && text[i] != ' ') i++;
            int wordEnd = i;
            while (i < text.Length && text[i] == ' ') i++;
            if (wordEnd == wordStart) continue;

            float gap = W(lineEnd, wordStart);
            float word = W(wordStart, wordEnd);
            if (lineWidth + gap + word <= maxWidth)
            {
                lineWidth += gap + word;
                lineEnd = wordEnd;
                hasWord = true;
                continue;
            }
            if (hasWord)
            {
                // The word starts a new line.
                Emit(text, colours, lineStart, lineEnd, measure, lines);
                lineStart = wordStart;
                lineWidth = 0;
                hasWord = false;
                if (word <= maxWidth) { lineWidth = word; lineEnd = wordEnd; hasWord = true; continue; }
            }
            // A word wider than a whole line: break it between characters (at least one per line),
            // never inside a surrogate pair.
            int start = lineStart;
            float width = 0;
            for (int k = lineStart; k < wordEnd;)
            {
                int length = char.IsHighSurrogate(text[k]) && k + 1 < wordEnd && char.IsLowSurrogate(text[k + 1]) ? 2 : 1;
                float w = CharWidth(k, length);
                if (width + w > maxWidth && k > start)
                {
                    Emit(text, colours, start, k, measure, lines);
                    start = k;
                    width = 0;
                }
                width += w;
                k += length;
            }
            lineStart = start;
            lineEnd = wordEnd;
            lineWidth = width;
            hasWord = true;
        }
        Emit(text, colours, lineStart, hasWord ? lineEnd : lineStart, measure, lines);
    }

    private static float Width(string text, List<Color> colours, int from, int to, Func<string, float> measure)
    {
        float w = 0;
        int s = from;
        for (int k = from; k <= to; k++)
        {
            if (k == to || colours[k] != colours[s])
            {
                if (k > s) w += measure(text[s..k]);
                s = k;
            }
        }
        return w;
    }

    private static void Emit(string text, List<Color> colours, int from, int to, Func<string, float> measure, List<TextLine> lines)
    {
        // Trailing blanks of a line are not drawn.
        to = TrimEnd(text, from, to);
        var runs = new List<PlacedRun>();
        float x = 0;
        int s = from;
        for (int k = from; k <= to; k++)
        {
            if (k == to || colours[k] != colours[s])
            {
                if (k > s)
                {
                    var piece = text[s..k];
                    float w = measure(piece);
                    runs.Add(new PlacedRun(piece, colours[s], x, w));
                    x += w;
                }
                s = k;
            }
        }
        lines.Add(new TextLine(runs, x));
    }

    private static int TrimEnd(string text, int from, int to)
    {
        while (to > from && text[to - 1] == ' ') to--;
        return to;
    }
}
