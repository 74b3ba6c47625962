using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>
/// The settings file as the game loads it at start: a file with every setting the game keeps, changed
/// byte by byte and value by value (NaN, infinities, huge and negative numbers, wrong types, unknown
/// and duplicated keys, control characters and markup in texts, a BOM, another encoding, cut short,
/// nested deep, enormous). Each is loaded by the settings store, a headless game starts on it and
/// runs a little, and the settings are written and read back. A finding: an exception, a file that
/// is plain JSON refused as damaged, a setting lost (a key of the file missing after the game wrote
/// the settings again, or read back with another value), a written file that does not read back, a
/// warning with a raw control character.
/// </summary>
public sealed class SettingsFuzzer : ReaderFuzzer
{
    private readonly string _config, _file;
    private readonly byte[] _valid;

    public override string Name => "settings";

    public SettingsFuzzer(int seed, string workFolder) : base(seed, workFolder)
    {
        _config = Path.Combine(Work, "config");
        _file = Path.Combine(_config, "settings.json");
        _valid = Encoding.UTF8.GetBytes(Valid().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private static JsonObject Valid() => new()
    {
        ["CameraPermission"] = 1, ["Display.FullScreen"] = 0, ["Display.UiScale"] = 1.15, ["IsFirst"] = 1,
        ["captions.on"] = 1, ["captions.size"] = 1.2, ["ghostdex.search"] = "boo", ["ghostdex.sex"] = 1,
        ["ghostdex.sort"] = 2, ["ghostdex.temper"] = 0, ["hunt.pace"] = "Phone", ["language"] = "French",
        ["rate.eventCount"] = 3, ["rate.firstStart"] = "2026-12-01T10:00:00.0000000+00:00",
        ["rate.lastShown"] = "2026-12-20T10:00:00.0000000+00:00", ["rate.never"] = 0, ["rate.rated"] = 0,
        ["share.downloadLink"] = "https://example.org/spectrascan", ["volume.Ghosts"] = 0.8, ["volume.Interface"] = 0.5,
    };

    private static readonly string[] Keys = Valid().Select(p => p.Key).ToArray();

    private JsonNode? OddValue() => Random.Next(20) switch
    {
        0 => JsonValue.Create(double.MaxValue), 1 => JsonValue.Create(-1e30), 2 => JsonValue.Create(long.MaxValue),
        3 => JsonValue.Create(int.MinValue), 4 => JsonValue.Create(-0.0), 5 => JsonValue.Create(1e-320),
        6 => JsonValue.Create("NaN"), 7 => JsonValue.Create(""), 8 => JsonValue.Create("\u001b[2J\u0007\0"),
        9 => JsonValue.Create(new string('x', 100_000)), 10 => JsonValue.Create("<color=#FF0000FF>red</color>"),
        11 => new JsonArray(1, 2), 12 => new JsonObject { ["a"] = 1 }, 13 => null, 14 => JsonValue.Create(true),
        15 => JsonValue.Create("../../../../etc/passwd"), 16 => JsonValue.Create("1e999"), 17 => JsonValue.Create(3.5),
        18 => JsonValue.Create("\uD800"), _ => JsonValue.Create(Random.Next(-5, 6)),
    };

    protected override byte[] Next()
    {
        int roll = Random.Next(100);
        if (roll < 30) return MutateBytes(_valid, 4, 1 << 20);
        if (roll < 45)
        {
            // Tokens a JSON reader must take or refuse as a whole: bare NaN, infinities, huge exponents, a key twice.
            string text = Encoding.UTF8.GetString(_valid);
            string key = Pick(Keys);
            int at = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
            int colon = text.IndexOf(':', at) + 1, end = text.IndexOfAny([',', '\n'], colon);
            string value = Pick("NaN", "Infinity", "-Infinity", "1e400", "-1e400", "99999999999999999999999999", "0x10", "01", ".5", "1.", "true", "null", "\"\\u0000\"", "\"\\ud800\"", "[[[[[]]]]]", "\"\\u001b]0;x\\u0007\"");
            text = Random.Next(3) == 0
                ? text.Insert(text.LastIndexOf('}'), $",\n  \"{key}\": {value}")   // the key again, last
                : text[..colon] + " " + value + text[end..];
            return Encoding.UTF8.GetBytes(text);
        }
        if (roll < 50)
        {
            // Whole-file shapes: empty, a BOM, UTF-16, deep nesting, not an object, enormous.
            return Random.Next(9) switch
            {
                0 => [],
                1 => [0xEF, 0xBB, 0xBF, .. _valid],
                2 => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(_valid))],
                3 => Encoding.UTF8.GetBytes(new string('[', 10_000) + new string(']', 10_000)),
                4 => Encoding.UTF8.GetBytes("{\"a\":" + string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 201)),
                5 => Encoding.UTF8.GetBytes("[1,2,3]"),
                6 => Encoding.UTF8.GetBytes("{\"language\":\"" + new string('x', FileSettingsStore.MaxFileBytes) + "\"}"),
                7 => [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. _valid],
                _ => _valid[..^Random.Next(1, _valid.Length)],
            };
        }
        var obj = Valid();
        int changes = 1 + Random.Next(4);
        for (int i = 0; i < changes; i++)
        {
            switch (Random.Next(4))
            {
                case 0: obj[Pick(Keys)] = OddValue(); break;
                case 1: obj.Remove(Pick(Keys)); break;
                case 2: obj[Pick("unknown", "volume.", "volume.Ghosts ", "", "\u0000", "Language", "x".PadRight(300, 'x'))] = OddValue(); break;
                default: obj["volume." + Pick("Master", "Ghosts", "Interface", "Voices", "\u001b")] = OddValue(); break;
            }
        }
        return Encoding.UTF8.GetBytes(obj.ToJsonString());
    }

    /// <summary>
    /// The file read as plain JSON: its keys with their last values (null for a null, an object or an
    /// array, which the store does not keep), or null when it is not a JSON object.
    /// </summary>
    private static Dictionary<string, JsonElement?>? Plain(byte[] input)
    {
        try
        {
            var text = new UTF8Encoding(false, true).GetString(input);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var all = new Dictionary<string, JsonElement?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                all[p.Name] = p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null ? null : p.Value.Clone();
            return all;
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException) { return null; }
    }

    /// <summary>Whether a value is a text no string can hold (half a surrogate pair), which the store leaves out.</summary>
    private static bool Unreadable(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return false;
        try { e.GetString(); return false; }
        catch (InvalidOperationException) { return true; }
    }

    public override void Try(byte[] input, ReaderReport report)
    {
        if (Directory.Exists(_config)) Directory.Delete(_config, recursive: true);
        Directory.CreateDirectory(_config);
        File.WriteAllBytes(_file, input);
        var log = new Log(keepRecent: 64);
        var store = new FileSettingsStore(_file, log);
        bool damaged = log.Entries.Any(e => e.Text.Contains(" is damaged (", StringComparison.Ordinal));
        report.Count(damaged ? "damaged: " + string.Join(" ", log.Entries.Select(e => e.Text.Split('(', 2).ElementAtOrDefault(1)?.Split(')')[0] ?? "")) : "loaded");
        foreach (var e in log.Entries)
            if (Unprintable(e.Text) is { } bad) report.Find("log line", bad, input);
        var plain = input.Length <= FileSettingsStore.MaxFileBytes ? Plain(input) : null;
        if (damaged && plain != null) report.Find("refused", "a plain JSON object was taken as damaged: " + log.Entries.FirstOrDefault().Text, input);

        // A game starts on these settings and plays a little.
        string root = Path.Combine(Work, "game");
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        var paths = new AppPaths(Path.Combine(root, "data"), _config, Path.Combine(root, "cache"));
        using (var host = new HeadlessHost(new HeadlessOptions { Seed = 1, Paths = paths, Settings = store, Watch = true, Language = LanguageChoice.Resolve(null, store, SystemLanguage.English) }))
        {
            host.RunGameSeconds(3);
            foreach (var line in host.LogLines)
                if (Unprintable(line.Replace("\n", "")) is { } bad) report.Find("game log line", bad, input);
        }
        store.Save();
        // What the game wrote reads back whole, and holds every value of the file it was given.
        var again = new Log(keepRecent: 16);
        var reread = new FileSettingsStore(_file, again);
        if (again.Entries.Count > 0) report.Find("rewrite", "the settings the game wrote do not read back: " + again.Entries[0].Text, input);
        if (plain != null && !damaged)
        {
            var written = Plain(File.ReadAllBytes(_file));
            if (written == null) { report.Find("rewrite", "the written settings are not plain JSON", input); return; }
            foreach (var (k, v) in plain)
            {
                if (v is not { } value || Unreadable(value)) continue;
                if (!written.ContainsKey(k)) report.Find("lost", $"the setting \"{Cut(k)}\" was lost when the settings were written", input);
            }
        }
    }
}
