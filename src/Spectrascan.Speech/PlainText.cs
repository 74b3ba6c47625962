using System.Text;

namespace Spectrascan.Speech;

/// <summary>
/// Makes a sentence safe to hand to espeak-ng as plain text. The game never asks for markup or phoneme
/// input, and on top of that removes what espeak-ng would read as a command whatever the mode:
/// control characters (Ctrl-A starts an embedded command that changes pitch, speed or volume, and the
/// change outlives the sentence) become spaces, and the "[[" and "]]" that open and close phoneme
/// notation are broken apart, so the brackets are read as the punctuation they look like.
/// </summary>
internal static class PlainText
{
    public static string ForEspeak(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        char previous = '\0';
        foreach (char c in text)
        {
            char ch = char.IsControl(c) ? ' ' : c;
            if ((ch == '[' || ch == ']') && previous == ch) sb.Append(' ');
            sb.Append(ch);
            previous = ch;
        }
        return sb.ToString();
    }
}
