namespace Spectrascan.Engine;

/// <summary>
/// Text from outside (a file's bytes, an archive's names, a reader's quote of them) as a message, a log
/// line or the terminal can show it: control characters would break the line or the terminal, a lone
/// half of a surrogate pair cannot be written, and a direction mark would show what follows reversed.
/// </summary>
public static class PrintableText
{
    /// <summary>Whether a character (not part of a whole surrogate pair) cannot be shown as it is.</summary>
    public static bool Hides(char c)
        => char.IsControl(c) || char.IsSurrogate(c)
           || c is '\u200E' or '\u200F' or '\u061C' or '\u2028' or '\u2029'
           || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';

    /// <summary>The text with "?" for each character that <see cref="Hides"/>; whole surrogate pairs stay.</summary>
    public static string Of(string s)
    {
        System.Text.StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (!pair && Hides(c)) (sb ??= new System.Text.StringBuilder(s, 0, i, s.Length)).Append('?');
            else
            {
                sb?.Append(c);
                if (pair) { sb?.Append(s[i + 1]); i++; }
            }
        }
        return sb?.ToString() ?? s;
    }
}
