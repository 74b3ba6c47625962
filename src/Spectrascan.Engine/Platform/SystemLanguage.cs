/*
 * Maps a .NET culture, or a language name given as text, to one number in a fixed list of
 * languages. FromCulture works from the culture's ISO language code through a lookup table, except
 * for Chinese, which it settles from the full culture name. TryParse and Names work on the enum's
 * own member names instead, so renaming a member changes the text that is accepted and listed. The
 * only state is the table, filled once and then only read, so calls can come in any order.
 */
using System.Globalization;

namespace Spectrascan.Engine;

/// <summary>The platform's fixed list of system languages, numbered 0 to 42.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// The default value of this type is 0, Afrikaans, so an unset field does not read as Unknown.
    /// </summary>
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

public static class SystemLanguages
{
    /// <summary>
    /// Several codes may share a language: "iw" and "in" are older codes for Hebrew and Indonesian,
    /// and "nb" and "nn" both give Norwegian. Chinese has no entry because FromCulture answers it
    /// before looking here.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of a culture; "Unknown" for the invariant culture and for languages not on the list.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        if (culture == null || culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.Name))
            return SystemLanguage.Unknown;
        string two = culture.TwoLetterISOLanguageName;
        // The code "zh" covers both scripts, so the script or region in the full name has to
        // decide: "zh-TW" gives ChineseTraditional, "zh-SG" ChineseSimplified.
        if (two == "zh")
        {
            string name = culture.Name;
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            // A name with no listed script or region, such as plain "zh", stays generic.
            return SystemLanguage.Chinese;
        }
        // A language without a two-letter code yields its three-letter one, such as "fil", which
        // misses the table and gives Unknown.
        return ByIsoCode.TryGetValue(two, out var lang) ? lang : SystemLanguage.Unknown;
    }

    /// <summary>Parses one of the 43 names exactly (case-insensitive); numbers are not accepted.</summary>
    public static bool TryParse(string? name, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        // Enum.TryParse also reads numbers, so "10" would pass as English without the digit test;
        // no member name contains a digit.
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsDigit)) return false;
        // Surrounding spaces are dropped, and "Unknown" is itself a name that parses successfully.
        return Enum.TryParse(name.Trim(), ignoreCase: true, out language) && Enum.IsDefined(language);
    }

    /// <summary>
    /// Comes in order of the numeric values, from Afrikaans to Unknown, which is included.
    /// </summary>
    public static IEnumerable<string> Names => Enum.GetNames<SystemLanguage>();
}
