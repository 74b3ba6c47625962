using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Every text of the game's own interface, from one table per language (the languages the word lists
/// ship). The interface speaks the game's language when the game ships it, else English. A text a
/// table lacks is shown in English, and the log says so once for that text.
/// Texts that stored files, shared messages or the log rely on keep their one fixed wording and
/// are not in the tables.
/// </summary>
public sealed class GameTexts : ITextTable
{
    /// <summary>The interface languages, English first (the table every other one is checked against).</summary>
    public static IReadOnlyList<SystemLanguage> Languages { get; } =
        [SystemLanguage.English, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Spanish, SystemLanguage.Italian, SystemLanguage.Portuguese];

    /// <summary>The table of a language (null for a language the game does not ship).</summary>
    public static IReadOnlyDictionary<string, string>? Table(SystemLanguage language) => language switch
    {
        SystemLanguage.English => TextTables.English,
        SystemLanguage.French => TextTables.French,
        SystemLanguage.German => TextTables.German,
        SystemLanguage.Spanish => TextTables.Spanish,
        SystemLanguage.Italian => TextTables.Italian,
        SystemLanguage.Portuguese => TextTables.Portuguese,
        _ => null,
    };

    /// <summary>The language the game's texts, words and voices are in: the game's language when shipped, else English.</summary>
    public static SystemLanguage InterfaceLanguage(SystemLanguage game) => Table(game) != null ? game : SystemLanguage.English;

    private readonly IReadOnlyDictionary<string, string> _table;
    private readonly Log? _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public GameTexts(SystemLanguage language, Log? log = null) : this(language, log, null) { }

    /// <summary>Texts from a given table (a table with gaps shows how the fallback behaves).</summary>
    public GameTexts(SystemLanguage language, Log? log, IReadOnlyDictionary<string, string>? table)
    {
        Language = InterfaceLanguage(language);
        _table = table ?? Table(Language)!;
        _log = log;
        Culture = CultureOf(Language);
    }

    public SystemLanguage Language { get; }

    /// <summary>The culture of the interface language (numbers and dates in texts of our own).</summary>
    public CultureInfo Culture { get; }

    /// <summary>The texts of the scene's language, made on first use and made again when the language changes.</summary>
    public static GameTexts For(Scene scene)
    {
        var systems = GameSystems.Of(scene);
        var texts = systems.Texts;
        var language = scene.Platform.Language;
        if (texts == null || texts.Language != InterfaceLanguage(language) || texts._log != scene.Log)
            systems.Texts = texts = new GameTexts(language, scene.Log);
        return texts;
    }

    /// <summary>The text of a key in the interface language.</summary>
    public string this[string key]
    {
        get
        {
            if (_table.TryGetValue(key, out var text)) return text;
            if (TextTables.English.TryGetValue(key, out var english))
            {
                if (FirstReport(key)) _log?.Warning($"[Texts] no {Language} text for \"{key}\"; the English one is shown");
                return english;
            }
            if (FirstReport(key)) _log?.Error($"[Texts] there is no text \"{key}\"");
            return key;
        }
    }

    /// <summary>The English texts, for callers with no scene (and the log-free default of tests).</summary>
    public static GameTexts EnglishTexts { get; } = new(SystemLanguage.English);

    /// <summary>
    /// A count with its word: the key + ".one" form for one (in French also for zero), else + ".other",
    /// with the count in place of {0}.
    /// </summary>
    public string Plural(int count, string key)
    {
        bool one = Language == SystemLanguage.French ? count is 0 or 1 : count == 1;
        return Format(key + (one ? ".one" : ".other"), count);
    }

    /// <summary>
    /// The text of a key when it is one, else the given words themselves (a message made elsewhere,
    /// already in words). Messages kept across a rebuild in another language hold their key.
    /// </summary>
    public string KeyOrWords(string keyOrWords)
        => _table.ContainsKey(keyOrWords) || TextTables.English.ContainsKey(keyOrWords) ? this[keyOrWords] : keyOrWords;

    // Texts are also read beside the game (the openers' messages): the set of reported keys is shared.
    private bool FirstReport(string key)
    {
        lock (_reported) return _reported.Add(key);
    }

    /// <summary>A text with its {0}, {1} ... filled in.</summary>
    public string Format(string key, params object?[] args) => string.Format(Culture, this[key], args);

    private static CultureInfo CultureOf(SystemLanguage language)
    {
        try { return CultureInfo.GetCultureInfo(language switch
        {
            SystemLanguage.French => "fr",
            SystemLanguage.German => "de",
            SystemLanguage.Spanish => "es",
            SystemLanguage.Italian => "it",
            SystemLanguage.Portuguese => "pt",
            _ => "en",
        }); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}

/// <summary>
/// The player's choice of language, kept in the settings as "language": a language's name, or empty
/// for the desktop's own. Choosing one rebuilds the scene in it: interface, ghosts' words and voices.
/// </summary>
public sealed class LanguageChoice(SystemLanguage system)
{
    public const string SettingKey = "language";

    /// <summary>The desktop's own language (what "System" means).</summary>
    public SystemLanguage System { get; } = system;

    /// <summary>Set while the scene is rebuilt for a new language, so the settings open again where the player was.</summary>
    public bool ReopenSettings { get; set; }

    /// <summary>The stored choice, or null for the desktop's own (also for a stored name the game does not know).</summary>
    public static SystemLanguage? Stored(ISettingsStore settings)
    {
        string name = settings.GetString(SettingKey, "");
        foreach (var l in GameTexts.Languages)
            if (string.Equals(l.ToString(), name, StringComparison.Ordinal)) return l;
        return null;
    }

    /// <summary>The language a run starts in: the command line's, else the stored choice, else the desktop's.</summary>
    public static SystemLanguage Resolve(SystemLanguage? commandLine, ISettingsStore settings, SystemLanguage system)
        => commandLine ?? Stored(settings) ?? system;

    /// <summary>The scene's language choice (one of its game systems; the host gives it the desktop's language).</summary>
    public static LanguageChoice For(Scene scene) => GameSystems.Of(scene).Language;

    /// <summary>
    /// Keeps the player's choice (null: the desktop's language) and, when it changes the game's language,
    /// rebuilds the scene in the new one at the end of the frame. True when a rebuild was asked for.
    /// </summary>
    public static bool Choose(Scene scene, SystemLanguage? language)
    {
        var platform = scene.Platform;
        var choice = For(scene);
        platform.Settings.SetString(SettingKey, language?.ToString() ?? "");
        var next = language ?? choice.System;
        if (next == platform.Language) return false;
        scene.Log.Info($"[Texts] language {platform.Language} -> {next}: the scene is built again");
        platform.Language = next;
        choice.ReopenSettings = true;
        scene.RequestReload();
        return true;
    }
}
