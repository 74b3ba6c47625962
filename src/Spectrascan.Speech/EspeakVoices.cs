using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan.Speech;

/// <summary>Which espeak-ng voice speaks a language, and the game's variants that set its pitch and voicing.</summary>
internal static class EspeakVoices
{
    public const string English = "en";

    private static readonly Dictionary<SystemLanguage, string> ByLanguage = new()
    {
        [SystemLanguage.Afrikaans] = "af", [SystemLanguage.Arabic] = "ar", [SystemLanguage.Basque] = "eu",
        [SystemLanguage.Belarusian] = "be", [SystemLanguage.Bulgarian] = "bg", [SystemLanguage.Catalan] = "ca",
        [SystemLanguage.Chinese] = "cmn", [SystemLanguage.ChineseSimplified] = "cmn", [SystemLanguage.ChineseTraditional] = "cmn",
        [SystemLanguage.Czech] = "cs", [SystemLanguage.Danish] = "da", [SystemLanguage.Dutch] = "nl",
        [SystemLanguage.English] = "en", [SystemLanguage.Estonian] = "et", [SystemLanguage.Finnish] = "fi",
        [SystemLanguage.French] = "fr", [SystemLanguage.German] = "de", [SystemLanguage.Greek] = "el",
        [SystemLanguage.Hebrew] = "he", [SystemLanguage.Hungarian] = "hu", [SystemLanguage.Icelandic] = "is",
        [SystemLanguage.Indonesian] = "id", [SystemLanguage.Italian] = "it", [SystemLanguage.Japanese] = "ja",
        [SystemLanguage.Korean] = "ko", [SystemLanguage.Latvian] = "lv", [SystemLanguage.Lithuanian] = "lt",
        [SystemLanguage.Norwegian] = "nb", [SystemLanguage.Polish] = "pl", [SystemLanguage.Portuguese] = "pt",
        [SystemLanguage.Romanian] = "ro", [SystemLanguage.Russian] = "ru", [SystemLanguage.SerboCroatian] = "hr",
        [SystemLanguage.Slovak] = "sk", [SystemLanguage.Slovenian] = "sl", [SystemLanguage.Spanish] = "es",
        [SystemLanguage.Swedish] = "sv", [SystemLanguage.Thai] = "th", [SystemLanguage.Turkish] = "tr",
        [SystemLanguage.Ukrainian] = "uk", [SystemLanguage.Vietnamese] = "vi",
        // Faroese has no voice of its own; Unknown speaks English.
    };

    /// <summary>The espeak-ng language of a system language name ("French" → "fr"); English when there is none.</summary>
    public static string LanguageCode(string? systemLanguage)
    {
        if (SystemLanguages.TryParse(systemLanguage, out var lang) && ByLanguage.TryGetValue(lang, out var code)) return code;
        return English;
    }

    public const int MinHz = 50, MaxHz = 500;

    /// <summary>
    /// The game's variant for a base frequency and voicing. Whisper speaks on one flat note at the base
    /// frequency (a whisper carries no melody); natural voices move around the base frequency as their
    /// sentence's intonation goes. The "voiced copy" of a whisper has the same pitch line with the voicing
    /// on, which is what a pitch measurement can hear.
    /// </summary>
    public static (string name, string content) Variant(int baseHz, Voicing voicing, bool voicedCopy = false)
    {
        int hz = Math.Clamp(baseHz, MinHz, MaxHz);
        string kind = voicing == Voicing.Whisper ? (voicedCopy ? "v" : "w") : "n";
        string name = EspeakDataFolder.VariantPrefix + kind + hz.ToString(CultureInfo.InvariantCulture);
        var lines = new List<string> { "language variant", "name " + name };
        if (voicing == Voicing.Whisper)
        {
            // A flat pitch line "pitch A A" is heard about 9 Hz below A.
            int a = hz + FlatPitchOffset;
            lines.Add($"pitch {a} {a}");
            lines.Add("flutter 20");
            if (!voicedCopy)
            {
                lines.Add("formant 0 100 0 100");
                lines.Add("formant 1 100 80 100");
                lines.Add("voicing 17");
                lines.Add("breath 75 75 50 40 15 10");
                lines.Add("breathw 150 150 200 200 400 400");
            }
        }
        else
        {
            // "pitch A B" with A and B spread around the base frequency: the median of the voiced speech
            // comes out at about the base frequency, with the language's intonation around it.
            int low = (int)Math.Round(hz * NaturalLow), high = (int)Math.Round(hz * NaturalHigh);
            lines.Add($"pitch {low} {high}");
        }
        return (name, string.Join('\n', lines) + "\n");
    }

    public const int FlatPitchOffset = 9;
    public const double NaturalLow = 0.83, NaturalHigh = 1.18;
}
