using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Dates on the catalogue's pages: the culture of the phone's language, and the store's date text.</summary>
public static class GhostdexCulture
{
    /// <summary>
    /// The first culture (all cultures, the invariant one first) whose English name is the system
    /// language's name, as the default specific culture of its language; the invariant culture when none matches.
    /// </summary>
    public static CultureInfo ForLanguage(SystemLanguage language)
    {
        string name = language.ToString();
        foreach (var c in AllCultures.Value)
        {
            if (!string.Equals(c.EnglishName, name, StringComparison.Ordinal)) continue;
            try { return CultureInfo.CreateSpecificCulture(c.TwoLetterISOLanguageName); }
            catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
        }
        return CultureInfo.InvariantCulture;
    }

    private static readonly Lazy<CultureInfo[]> AllCultures = new(() =>
    {
        var all = CultureInfo.GetCultures(CultureTypes.AllCultures);
        // The invariant culture first, then the platform's own order.
        return all.OrderBy(c => c.Name.Length == 0 ? 0 : 1).ToArray();
    });

    /// <summary>The record's date (ISO 8601 with offset) in the phone's local time, or null when it cannot be read.</summary>
    public static DateTime? LocalTime(string? iso)
    {
        if (string.IsNullOrEmpty(iso)) return null;
        return DateTimeOffset.TryParse(iso, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d) ? d.ToLocalTime().DateTime : null;
    }

    public static string ShortDate(string? iso, CultureInfo culture)
        => LocalTime(iso) is { } t ? t.ToString(culture.DateTimeFormat.ShortDatePattern, culture) : "Unknown";

    public static string LongTime(string? iso, CultureInfo culture)
        => LocalTime(iso) is { } t ? t.ToString(culture.DateTimeFormat.LongTimePattern, culture) : "Unknown";

    public const string Accent = "<color=#ECC74BFF>";
    public const string End = "</color>";

    public static string Transcript(List<string?> sentences) => string.Join(" ... ", sentences.Select(s => s ?? ""));
}
