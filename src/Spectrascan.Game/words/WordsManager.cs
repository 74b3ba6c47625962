/*
 * Loads the ghosts' word lists from the platform's resources and hands out random entries from
 * them. Activation runs LoadFiles, which empties the dictionary and calls LoadFile for each listed
 * category; that reads the category's bytes, has Decode turn them into text and stores one entry
 * per line. A category without text in the wanted language is loaded in default_language instead.
 * GetWord answers only once isReady is set.
 */
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Everything a ghost can say: one list of entries per speech category, read once at start-up.</summary>
public sealed class WordsManager : Behaviour
{
    /// <summary>
    /// True means the loading pass has finished, not that words were found: it is set even when
    /// categories ended up empty.
    /// </summary>
    public bool isReady;
    /// <summary>
    /// Replaced by a new object on each LoadFiles, so a reference kept from before a reload goes
    /// stale.
    /// </summary>
    public Dictionary<string, List<string>> dictionary = new(StringComparer.Ordinal);
    public SystemLanguage default_language = SystemLanguage.English;

    protected override void OnActivate() => LoadFiles();

    public void LoadFiles()
    {
        isReady = false;
        dictionary = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        int count = 0;
        // Counts only categories found in the wanted language, because a fallback returns false.
        // With 10 categories of which 3 fall back, the log says 7.
        foreach (var entry in Info.to.speachList)
            if (LoadFile(entry.category, SystemLanguage.Unknown)) count++;
        Log.Info(string.Format("[WordsManager] loaded {1} categories for language {0}", Scene.Platform.Language, count));
        isReady = true;
    }

    public bool LoadFile(string category, SystemLanguage language)
    {
        if (language == SystemLanguage.Unknown) language = GetSystemLanguageOrEnglish();
        string key = GetFilePath(category, language);
        IEnumerable<string> entries;
        bool result;
        string? text = null;
        bool found = Scene.Platform.Resources.TryGetBytes(key, out var bytes);
        if (found) text = Decode(bytes, key);
        if (!string.IsNullOrEmpty(text))
        {
            entries = text.Split('\n');
            result = true;
        }
        else
        {
            Log.Info(string.Format("[Words Manager] couldn't load words for category \"{1}\" on language \"{0}\"\n({3} \"{2}\")",
                language, category, key, found ? "check encoding of file" : "create file"));
            // The inner call has already stored the fallback list, so this one must return before
            // the code below adds the category again. The recursion stops after one step because
            // language then equals default_language, which must therefore not be Unknown.
            if (language != default_language)
            {
                LoadFile(category, default_language);
                return false;
            }
            // With no text in the default language either, the category is stored with an empty
            // list, and GetWord then warns and returns null for it.
            entries = [];
            result = false;
        }
        // Drops blank lines, including the one after a final line break: "a\nb\n" splits into
        // three parts and keeps two.
        var list = entries.Where(e => e.Length > 0).ToList();
        if (!dictionary.TryAdd(category, list))
        {
            // The same category listed twice: the later file wins, and it is said.
            Log.Warning($"[WordsManager] category \"{category}\" is listed more than once; using the last file read");
            dictionary[category] = list;
        }
        Log.Info(string.Format("[WordsManager] loaded {2} words for category \"{1}\" language \"{0}\"", language, category, list.Count));
        return result;
    }

    public SystemLanguage GetSystemLanguageOrEnglish()
    {
        var lang = Scene.Platform.Language;
        return lang == SystemLanguage.Unknown ? SystemLanguage.English : lang;
    }

    public string GetFilePath(string category, SystemLanguage language) => "speach/" + category + "/" + language;

    public bool GetIsReady() => isReady;

    public string? GetWord(string category)
    {
        if (!isReady)
        {
            Log.Error("[WordsManager] is not ready yet");
            return null;
        }
        if (dictionary.TryGetValue(category, out var list) && list.Count > 0)
            return list[Random.Range(0, list.Count)];
        Log.Warning(string.Format("[WordsManager] unknown category {0}", category));
        return null;
    }

    /// <summary>
    /// Decodes a word file: a byte-order mark picks the encoding (UTF-32 BE, UTF-32 LE, UTF-16 BE,
    /// UTF-16 LE, UTF-8, tried in that order); without one the bytes are UTF-8. Invalid bytes become
    /// U+FFFD; a file whose marked encoding does not fit its bytes is reported.
    /// </summary>
    internal string Decode(byte[] bytes, string key)
    {
        var span = bytes.AsSpan();
        Encoding encoding;
        int skip;
        // The order matters: the UTF-32 LE mark FF FE 00 00 begins with the UTF-16 LE mark FF FE,
        // so the longer one has to be tried first.
        if (span.StartsWith(new byte[] { 0x00, 0x00, 0xFE, 0xFF })) { encoding = new UTF32Encoding(true, false, false); skip = 4; }
        else if (span.StartsWith(new byte[] { 0xFF, 0xFE, 0x00, 0x00 })) { encoding = new UTF32Encoding(false, false, false); skip = 4; }
        else if (span.StartsWith(new byte[] { 0xFE, 0xFF })) { encoding = new UnicodeEncoding(true, false, false); skip = 2; }
        else if (span.StartsWith(new byte[] { 0xFF, 0xFE })) { encoding = new UnicodeEncoding(false, false, false); skip = 2; }
        else if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) { encoding = new UTF8Encoding(false, false); skip = 3; }
        else { encoding = new UTF8Encoding(false, false); skip = 0; }
        // GetString does not strip the mark, which would otherwise become an invisible first
        // character of the first entry.
        var body = span[skip..];
        string text = encoding.GetString(body);
        if (text.Contains('\uFFFD'))
            Log.Warning($"[WordsManager] \"{key}\" holds bytes that are not valid {encoding.WebName}; they read as \uFFFD");
        return text;
    }
}
