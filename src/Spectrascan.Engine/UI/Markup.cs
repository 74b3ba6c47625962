using System.Globalization;
using System.Text;

namespace Spectrascan.Engine;

/// <summary>A stretch of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Reads the labels' colour markup: "&lt;color=#RRGGBBAA&gt;" (or #RGB, #RGBA, #RRGGBB, or a few colour
/// names) starts a colour, "&lt;/color&gt;" returns to the one before, "&lt;lt&gt;" is a "&lt;" shown as
/// such (how text that is data is put in a label, <see cref="Markup.Escape"/>). Tags nest. Anything
/// that is not a well-formed colour tag (other tags, a bad colour, a closing tag with nothing open) is
/// shown as written; a colour left open runs to the end. Never throws.
/// </summary>
public static class Markup
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 0.92f, 0.016f),
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1, 0.65f, 0),
        ["clear"] = Color.Clear,
    };

    /// <summary>The longest tag read: anything longer between "&lt;" and "&gt;" is text (our longest tag is "color=#RRGGBBAA" in quotes).</summary>
    private const int MaxTagLength = 40;

    /// <summary>The escape of a "&lt;" that is text, never the start of a tag (see <see cref="Escape"/>).</summary>
    public const string LessThan = "<lt>";

    /// <summary>
    /// Text that is data (a name, a sentence from a record) made safe to put inside a marked-up label:
    /// every "&lt;" becomes <see cref="LessThan"/>, so nothing in it can start a tag, and the label shows
    /// it exactly as written.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? text.Replace("<", LessThan, StringComparison.Ordinal) : text;
    }

    /// <summary>
    /// Splits <paramref name="text"/> into runs of one colour. Text outside any tag has
    /// <paramref name="baseColor"/>; a tag's colour replaces it, its alpha multiplied by the base alpha
    /// (so fading a label fades its coloured words too). Line breaks stay inside the runs. Time and
    /// memory are linear in the text's length, whatever it holds.
    /// </summary>
    public static List<TextRun> Parse(string? text, Color baseColor) => Parse(text, baseColor, int.MaxValue);

    /// <summary>
    /// As <see cref="Parse(string?, Color)"/>, stopping once <paramref name="maxCharacters"/> characters
    /// of text have been read: a label that shows a few hundred characters of a long text reads no more.
    /// </summary>
    public static List<TextRun> Parse(string? text, Color baseColor, int maxCharacters)
    {
        int characters = 0;
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<Color>();
        // The text of the run being built and its colour. A run ends only when text of another
        // colour comes, so tags around nothing never split text of one colour.
        var current = new StringBuilder();
        Color runColour = baseColor;
        Color Colour() => stack.Count == 0 ? baseColor : stack[^1];

        void Append(char c)
        {
            characters++;
            var colour = Colour();
            if (colour != runColour)
            {
                if (current.Length > 0)
                {
                    runs.Add(new TextRun(current.ToString(), runColour));
                    current.Clear();
                }
                runColour = colour;
            }
            current.Append(c);
        }

        int i = 0;
        while (i < text.Length && characters < maxCharacters)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1, Math.Min(MaxTagLength + 1, text.Length - i - 1));
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals("lt", StringComparison.Ordinal))
                    {
                        Append('<');
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        stack.RemoveAt(stack.Count - 1);
                        i = close + 1;
                        continue;
                    }
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && TryParseColor(tag[6..], out var c))
                    {
                        stack.Add(c with { A = c.A * baseColor.A });
                        i = close + 1;
                        continue;
                    }
                }
            }
            Append(ch);
            i++;
        }
        if (current.Length > 0) runs.Add(new TextRun(current.ToString(), runColour));
        return runs;
    }

    /// <summary>The text without its colour tags (what the player reads).</summary>
    public static string Plain(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.White)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name, optionally in double quotes.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        value = value.Trim();
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.Length == 0) return false;
        if (value[0] != '#')
        {
            if (Named.TryGetValue(value.ToString(), out color)) return true;
            return false;
        }
        var hex = value[1..];
        foreach (var h in hex)
            if (!char.IsAsciiHexDigit(h)) return false;
        static float Byte(ReadOnlySpan<char> s) => int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        static float Nibble(char c) => int.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) * 17 / 255f;
        switch (hex.Length)
        {
            case 3: color = new Color(Nibble(hex[0]), Nibble(hex[1]), Nibble(hex[2])); return true;
            case 4: color = new Color(Nibble(hex[0]), Nibble(hex[1]), Nibble(hex[2]), Nibble(hex[3])); return true;
            case 6: color = new Color(Byte(hex[0..2]), Byte(hex[2..4]), Byte(hex[4..6])); return true;
            case 8: color = new Color(Byte(hex[0..2]), Byte(hex[2..4]), Byte(hex[4..6]), Byte(hex[6..8])); return true;
            default: return false;
        }
    }
}
