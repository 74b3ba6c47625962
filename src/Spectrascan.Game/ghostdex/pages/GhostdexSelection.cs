using System.Globalization;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>How the Ghostdex page orders its cards.</summary>
public enum GhostdexSort
{
    /// <summary>The latest capture first: highest ghost id, then highest picture number.</summary>
    Newest,
    /// <summary>The first capture first.</summary>
    Oldest,
    /// <summary>The eldest ghost first.</summary>
    Age,
    /// <summary>The ghost that said the most first.</summary>
    MostSaid,
}

public enum TemperFilter { All, Friendly, Evil }

public enum SexFilter { All, Male, Female }

/// <summary>The player's choice of order and filters on the Ghostdex page, kept in the settings.</summary>
public sealed record GhostdexView(GhostdexSort Sort = GhostdexSort.Newest, TemperFilter Temper = TemperFilter.All,
    SexFilter Sex = SexFilter.All, string Search = "")
{
    public const string SortSetting = "ghostdex.sort";
    public const string TemperSetting = "ghostdex.temper";
    public const string SexSetting = "ghostdex.sex";
    public const string SearchSetting = "ghostdex.search";

    /// <summary>The longest search kept (a search box, not a document).</summary>
    public const int MaxSearchLength = 100;

    public static GhostdexView Load(ISettingsStore settings)
    {
        static T Choice<T>(ISettingsStore s, string key) where T : struct, Enum
        {
            int v = s.GetInt(key, 0);
            return Enum.IsDefined(typeof(T), v) ? (T)(object)v : default;
        }
        string search = settings.GetString(SearchSetting, "");
        if (search.Length > MaxSearchLength) search = search[..MaxSearchLength];
        return new GhostdexView(Choice<GhostdexSort>(settings, SortSetting), Choice<TemperFilter>(settings, TemperSetting),
            Choice<SexFilter>(settings, SexSetting), search);
    }

    /// <summary>Writes only what differs from what is stored.</summary>
    public void Save(ISettingsStore settings)
    {
        var stored = Load(settings);
        if (stored.Sort != Sort) settings.SetInt(SortSetting, (int)Sort);
        if (stored.Temper != Temper) settings.SetInt(TemperSetting, (int)Temper);
        if (stored.Sex != Sex) settings.SetInt(SexSetting, (int)Sex);
        if (stored.Search != Search) settings.SetString(SearchSetting, Search);
    }

    /// <summary>True when some entries may be left out.</summary>
    public bool Filters => Temper != TemperFilter.All || Sex != SexFilter.All || !string.IsNullOrWhiteSpace(Search);
}

/// <summary>One catalogue entry (one picture) with its ghost's record, read once for all its pictures.</summary>
public sealed record GhostdexItem(GhostdexManager.Ghost Entry, int Id, int Picture, string FileName, GhostdexManager.GhostInfos? Record,
    bool PictureMissing = false)
{
    public int Sentences => Record?.sayed_text?.Count ?? 0;

    public int Characters
    {
        get
        {
            int n = 0;
            if (Record?.sayed_text is { } said) foreach (var s in said) n += s?.Length ?? 0;
            return n;
        }
    }

    public bool IsMale => Record?.name == "Male";
    public bool IsFemale => Record?.name == "Female";
}

/// <summary>
/// Which catalogue entries the Ghostdex page shows, and in which order. The store lists pictures in
/// whatever order the file system gives; this puts them in the player's order and applies the filters.
/// The page only lays out what this returns.
/// </summary>
public static class GhostdexSelection
{
    /// <summary>The entries with their records; each ghost's record is read once, whatever its number of pictures.</summary>
    /// <remarks>
    /// <paramref name="withoutPicture"/>: the ghosts whose picture was never written; they get an entry
    /// (a card with a placeholder) but are not counted as pictures.
    /// </remarks>
    public static List<GhostdexItem> Items(IEnumerable<GhostdexManager.Ghost> entries, IEnumerable<GhostdexManager.Ghost>? withoutPicture = null)
    {
        var records = new Dictionary<int, GhostdexManager.GhostInfos?>();
        var items = new List<GhostdexItem>();
        void Add(GhostdexManager.Ghost entry, bool missing)
        {
            string name = Path.GetFileName(entry.image_path);
            GhostdexFiles.TryParsePictureName(name, out _, out int picture);
            if (!records.TryGetValue(entry.ghost_id, out var record)) records[entry.ghost_id] = record = entry.ghost_info;
            items.Add(new GhostdexItem(entry, entry.ghost_id, picture, name, record, missing));
        }
        foreach (var entry in entries) Add(entry, missing: false);
        if (withoutPicture != null) foreach (var entry in withoutPicture) Add(entry, missing: true);
        return items;
    }

    /// <summary>
    /// The entries that pass the view's filters, in its order. Search words are looked for in what the
    /// ghost said, each of them, ignoring case and accents as the culture of the game's language does.
    /// Entries whose record cannot be read pass only when nothing is filtered.
    /// </summary>
    public static List<GhostdexItem> Select(IEnumerable<GhostdexItem> items, GhostdexView view, CultureInfo culture)
    {
        string[] words = SearchWords(view.Search);
        var chosen = items.Where(i => Passes(i, view, words, culture)).ToList();
        chosen.Sort(Comparer(view.Sort));
        return chosen;
    }

    private static bool Passes(GhostdexItem item, GhostdexView view, string[] words, CultureInfo culture)
    {
        var r = item.Record;
        if (view.Temper != TemperFilter.All && (r == null || r.is_friendly != (view.Temper == TemperFilter.Friendly))) return false;
        if (view.Sex == SexFilter.Male && !item.IsMale) return false;
        if (view.Sex == SexFilter.Female && !item.IsFemale) return false;
        if (words.Length == 0) return true;
        if (r?.sayed_text is not { Count: > 0 } said) return false;
        return Said(said, words, culture);
    }

    /// <summary>True when every word occurs in one of the sentences, case and accents aside.</summary>
    public static bool Said(IReadOnlyList<string?> sentences, IReadOnlyList<string> words, CultureInfo culture)
    {
        var compare = culture.CompareInfo;
        const CompareOptions loose = CompareOptions.IgnoreCase | CompareOptions.IgnoreNonSpace | CompareOptions.IgnoreKanaType | CompareOptions.IgnoreWidth;
        foreach (var word in words)
        {
            bool found = false;
            foreach (var s in sentences)
                if (s != null && compare.IndexOf(s, word, loose) >= 0) { found = true; break; }
            if (!found) return false;
        }
        return true;
    }

    public static string[] SearchWords(string? search)
        => string.IsNullOrWhiteSpace(search) ? [] : search.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static Comparison<GhostdexItem> Comparer(GhostdexSort sort) => sort switch
    {
        GhostdexSort.Oldest => (a, b) => -Newest(a, b),
        GhostdexSort.Age => (a, b) => Then(AgeOf(b).CompareTo(AgeOf(a)), a, b),
        GhostdexSort.MostSaid => (a, b) => Then(b.Sentences != a.Sentences ? b.Sentences.CompareTo(a.Sentences) : b.Characters.CompareTo(a.Characters), a, b),
        _ => Newest,
    };

    // Entries without a record sort after every ghost with one.
    private static long AgeOf(GhostdexItem i) => i.Record?.age ?? long.MinValue;

    private static int Then(int first, GhostdexItem a, GhostdexItem b) => first != 0 ? first : Newest(a, b);

    /// <summary>Highest id first, then highest picture number; names as a last resort so the order never depends on the folder.</summary>
    private static int Newest(GhostdexItem a, GhostdexItem b)
    {
        if (a.Id != b.Id) return b.Id.CompareTo(a.Id);
        if (a.Picture != b.Picture) return b.Picture.CompareTo(a.Picture);
        return string.CompareOrdinal(b.FileName, a.FileName);
    }
}

/// <summary>What the catalogue holds, for the Ghostdex page's header line.</summary>
public sealed record GhostdexCounts(int Ghosts, int Pictures, int Friendly, int Evil, int Male, int Female,
    int? OldestAge, int? YoungestAge, int LongestTranscript, int LongestTranscriptId)
{
    public static GhostdexCounts Of(IEnumerable<GhostdexItem> items)
    {
        int pictures = 0, friendly = 0, evil = 0, male = 0, female = 0, longest = 0, longestId = 0;
        int? oldest = null, youngest = null;
        var seen = new HashSet<int>();
        foreach (var item in items)
        {
            if (!item.PictureMissing) pictures++;
            if (!seen.Add(item.Id)) continue;
            if (item.Record is not { } r) continue;
            if (r.is_friendly) friendly++; else evil++;
            if (item.IsMale) male++; else if (item.IsFemale) female++;
            oldest = oldest is { } o ? Math.Max(o, r.age) : r.age;
            youngest = youngest is { } y ? Math.Min(y, r.age) : r.age;
            if (item.Sentences > longest) { longest = item.Sentences; longestId = item.Id; }
        }
        return new GhostdexCounts(seen.Count, pictures, friendly, evil, male, female, oldest, youngest, longest, longestId);
    }

    /// <summary>"3 ghosts, 4 pictures  ·  2 friendly, 1 evil  ·  2 male, 1 female  ·  oldest 240, youngest 18  ·  longest transcript 9 sentences (ghost 4)".</summary>
    /// <remarks>In the language of <paramref name="texts"/> (English when none is given).</remarks>
    public string Line(GameTexts? texts = null)
    {
        texts ??= GameTexts.EnglishTexts;
        if (Ghosts == 0) return texts["counts.none"];
        var sb = new StringBuilder();
        sb.Append(texts.Format("counts.summary", texts.Plural(Ghosts, "counts.ghosts"), texts.Plural(Pictures, "counts.pictures")));
        sb.Append("  ·  ").Append(texts.Format("counts.tempers", Friendly, Evil));
        sb.Append("  ·  ").Append(texts.Format("counts.sexes", Male, Female));
        if (OldestAge is { } o && YoungestAge is { } y)
            sb.Append("  ·  ").Append(o == y ? texts.Format("counts.age", o) : texts.Format("counts.ages", o, y));
        if (LongestTranscript > 0)
            sb.Append("  ·  ").Append(texts.Format("counts.longest", texts.Plural(LongestTranscript, "counts.sentences"), LongestTranscriptId));
        return sb.ToString();
    }
}
