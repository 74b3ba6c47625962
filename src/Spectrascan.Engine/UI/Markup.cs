using System.Globalization;
using System.Text;

namespace Spectrascan.Engine;

/// <summary>A stretch of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Reads the labels' colour markup: "&lt;color=#RRGGBBAA&gt;" (or #RGB, #RGBA, #RRGGBB, or a few colour
/// names) starts a colour, "&lt;/color&gt;" returns to the one before. Tags nest. Anything that is not a
/// well-formed colour tag (other tags, a bad colour, a closing tag with nothing open) is shown as
/// written; a colour left open runs to the end. Never throws.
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

    /// <summary>
    /// Splits <paramref name="text"/> into runs of one colour. Text outside any tag has
    /// <paramref name="baseColor"/>; a tag's colour replaces it, its alpha multiplied by the base alpha
    /// (so fading a label fades its coloured words too). Line breaks stay inside the runs.
    /// </summary>
    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<Color>();
        var current = new StringBuilder();
        Color Colour() => stack.Count == 0 ? baseColor : stack[^1];

        void Flush()
        {
            if (current.Length == 0) return;
            var c = Colour();
            var s = current.ToString();
            current.Clear();
            if (runs.Count > 0 && runs[^1].Color == c) runs[^1] = runs[^1] with { Text = runs[^1].Text + s };
            else runs.Add(new TextRun(s, c));
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        stack.RemoveAt(stack.Count - 1);
                        i = close + 1;
                        continue;
                    }
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && TryParseColor(tag[6..], out var c))
                    {
                        Flush();
                        stack.Add(c with { A = c.A * baseColor.A });
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(ch);
            i++;
        }
        Flush();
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
