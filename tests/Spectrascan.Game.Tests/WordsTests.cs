/*
 * Checks how WordsManager turns packaged word files into one list per category, and what it logs
 * on the way. Words builds a scene over files held in memory and hands back the manager once the
 * scene has loaded, so a test can read its dictionary and the log straight away. Many tests
 * compare the whole log line by line, so a changed message, count or order of lines breaks them.
 * Two tests read the game's packaged resources instead: one with odd category names, one that
 * holds every shipped file to the rules the decoder depends on.
 */
using System.Text;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

public class WordsTests
{
    /// <summary>
    /// Info goes on the object before WordsManager and already carries its category list, so the
    /// manager finds it when it starts. Keys in files are resource paths without an extension, such
    /// as "speach/general/English".
    /// </summary>
    private static (Scene scene, WordsManager words) Words(SystemLanguage phone, Dictionary<string, byte[]> files, params string[] categories)
    {
        var resources = new MemoryResources();
        foreach (var (k, v) in files) resources.Items[k] = v;
        var scene = new Scene(new PlatformServices { Language = phone, Resources = resources });
        WordsManager? words = null;
        scene.Load(s =>
        {
            var o = s.CreateObject("Game");
            o.AddComponent<Info>().speachList = categories.Select(c => new Info.SpeachList(c, 50)).ToArray();
            words = o.AddComponent<WordsManager>();
        });
        return (scene, words!);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    private static string[] Lines(Scene s) => s.Log.Entries.Select(e => e.Text).ToArray();

    /// <summary>
    /// Each row is a label, the file's bytes and the entries expected. The UTF-32 LE mark FF FE 00
    /// 00 begins with the UTF-16 LE mark FF FE, so the longer one has to be tried first. In the
    /// last row 61 00 gives "a" and 0A 00 the line feed, and the lone 62 is half a UTF-16 unit,
    /// which decodes to U+FFFD.
    /// </summary>
    public static TheoryData<string, byte[], string[]> Files => new()
    {
        { "blank lines dropped", Utf8("a\n\nb\n"), ["a", "b"] },
        { "CR LF keeps the CR", Utf8("a\r\nb\r\n"), ["a\r", "b\r"] },
        { "spaces kept", Utf8(" a \t\n b"), [" a \t", " b"] },
        { "UTF-8 mark", [0xEF, 0xBB, 0xBF, .. Utf8("été\nb")], ["été", "b"] },
        { "UTF-16 LE mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("Ωx\ny")], ["Ωx", "y"] },
        { "UTF-16 BE mark", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("Жa\nb")], ["Жa", "b"] },
        { "UTF-32 LE mark", [0xFF, 0xFE, 0x00, 0x00, .. new UTF32Encoding(false, false).GetBytes("q\nr")], ["q", "r"] },
        { "UTF-32 BE mark", [0x00, 0x00, 0xFE, 0xFF, .. new UTF32Encoding(true, false).GetBytes("q\nr")], ["q", "r"] },
        { "invalid UTF-8 becomes U+FFFD", [0x61, 0xFF, 0x0A, 0x62], ["a\uFFFD", "b"] },
        { "broken UTF-16 mark (odd length)", [0xFF, 0xFE, 0x61, 0x00, 0x0A, 0x00, 0x62], ["a", "\uFFFD"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Word_files_decode_and_split_at_line_feeds(string _, byte[] file, string[] entries)
    {
        var (scene, words) = Words(SystemLanguage.English, new() { ["speach/general/English"] = file }, "general");
        Assert.True(words.isReady);
        Assert.Equal(entries, words.dictionary["general"]);
        Assert.Contains("[WordsManager] loaded 1 categories for language English", Lines(scene));
    }

    [Fact]
    public void Invalid_bytes_are_reported_and_the_lists_still_become_ready()
    {
        // FE FF marks big-endian UTF-16, and D8 00 is then a high surrogate with no partner, so
        // the file holds no valid character.
        var (scene, words) = Words(SystemLanguage.English, new() { ["speach/general/English"] = [0xFE, 0xFF, 0xD8, 0x00] }, "general");
        Assert.True(words.isReady);
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("not valid"));
    }

    [Fact]
    public void The_phones_language_is_used_and_counted()
    {
        // Both languages are there with different words, so "Bouh" shows that French won. The
        // exact log also shows that English was not loaded as well.
        var (scene, words) = Words(SystemLanguage.French, new() { ["speach/general/French"] = Utf8("Bouh"), ["speach/general/English"] = Utf8("Boo") }, "general");
        Assert.Equal(["Bouh"], words.dictionary["general"]);
        Assert.Equal(
            ["[WordsManager] loaded 1 words for category \"general\" language \"French\"", "[WordsManager] loaded 1 categories for language French"],
            Lines(scene));
    }

    [Fact]
    public void A_missing_file_falls_back_to_english_and_is_not_counted()
    {
        // The closing count takes in only categories found in the phone's own language: the
        // English list is loaded and usable, yet the last line says 0.
        var (scene, words) = Words(SystemLanguage.French, new() { ["speach/general/English"] = Utf8("Boo") }, "general");
        Assert.Equal(["Boo"], words.dictionary["general"]);
        Assert.Equal(
        [
            "[Words Manager] couldn't load words for category \"general\" on language \"French\"\n(create file \"speach/general/French\")",
            "[WordsManager] loaded 1 words for category \"general\" language \"English\"",
            "[WordsManager] loaded 0 categories for language French",
        ], Lines(scene));
    }

    [Fact]
    public void An_empty_file_asks_to_check_its_encoding()
    {
        // The file exists but holds only the three bytes of the UTF-8 mark, so no text is left
        // after decoding. That gives the "check encoding" hint, where a file that is not there
        // gives "create file".
        var (scene, _) = Words(SystemLanguage.French, new() { ["speach/general/French"] = [0xEF, 0xBB, 0xBF], ["speach/general/English"] = Utf8("Boo") }, "general");
        Assert.Contains("[Words Manager] couldn't load words for category \"general\" on language \"French\"\n(check encoding of file \"speach/general/French\")", Lines(scene));
    }

    [Fact]
    public void Unknown_language_reads_english_and_reports_unknown()
    {
        // With no known language English is the first choice and not a fallback: nothing is
        // reported as missing, and the category counts as loaded (1, against 0 when French falls
        // back).
        var (scene, words) = Words(SystemLanguage.Unknown, new() { ["speach/general/English"] = Utf8("Boo") }, "general");
        Assert.Equal(["Boo"], words.dictionary["general"]);
        Assert.Equal(
            ["[WordsManager] loaded 1 words for category \"general\" language \"English\"", "[WordsManager] loaded 1 categories for language Unknown"],
            Lines(scene));
    }

    [Fact]
    public void Missing_english_fails_once_with_an_empty_list()
    {
        // English has nothing further to fall back to, so the failure is logged once. The category
        // still gets its key with an empty list, so looking it up in the dictionary does not
        // throw.
        var (scene, words) = Words(SystemLanguage.English, new(), "general");
        Assert.Empty(words.dictionary["general"]);
        Assert.Equal(
        [
            "[Words Manager] couldn't load words for category \"general\" on language \"English\"\n(create file \"speach/general/English\")",
            "[WordsManager] loaded 0 words for category \"general\" language \"English\"",
            "[WordsManager] loaded 0 categories for language English",
        ], Lines(scene));
        // An empty list is answered like a category that does not exist: null and a warning, not
        // an exception.
        Assert.Null(words.GetWord("general"));
        Assert.Equal("[WordsManager] unknown category general", scene.Log.Entries[^1].Text);
        Assert.Equal(LogLevel.Warning, scene.Log.Entries[^1].Level);
    }

    [Theory]
    [InlineData("../general")]
    [InlineData("general/../../etc")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    public void Odd_category_names_find_nothing_outside_the_packaged_files(string category)
    {
        // The real packaged resources are used here, since a dictionary in memory could not show
        // whether a name climbs out of its folder. "general" comes second to show that a bad name
        // does not stop the categories after it.
        var scene = new Scene(new PlatformServices { Language = SystemLanguage.English, Resources = GameResources.Packaged });
        WordsManager? words = null;
        scene.Load(s =>
        {
            var o = s.CreateObject("Game");
            o.AddComponent<Info>().speachList = [new Info.SpeachList(category, 50), new Info.SpeachList("general", 100)];
            words = o.AddComponent<WordsManager>();
        });
        Assert.True(words!.isReady);
        Assert.Empty(words.dictionary[category]);
        Assert.NotEmpty(words.dictionary["general"]);
        Assert.Contains(scene.Log.Entries, e => e.Text.Contains($"(create file \"speach/{category}/English\")"));
    }

    [Fact]
    public void A_category_listed_twice_still_gets_ready()
    {
        // The second listing must neither throw on the existing key nor add the words again, so
        // one "Boo" is expected.
        var (_, words) = Words(SystemLanguage.English, new() { ["speach/general/English"] = Utf8("Boo") }, "general", "general");
        Assert.True(words.isReady);
        Assert.Equal(["Boo"], words.dictionary["general"]);
    }

    [Fact]
    public void Words_come_from_the_list_and_not_before_it_is_ready()
    {
        var (scene, words) = Words(SystemLanguage.English, new() { ["speach/general/English"] = Utf8("only") }, "general");
        // With a single entry each draw has to give that very string, whatever the choice;
        // Assert.Same compares the instance and not just the text.
        for (int i = 0; i < 5; i++) Assert.Same(words.dictionary["general"][0], words.GetWord("general"));
        Assert.Null(words.GetWord("nope"));
        Assert.Equal("[WordsManager] unknown category nope", scene.Log.Entries[^1].Text);
        // The flag is turned off by hand after a full load, so the null that follows comes from
        // the flag alone: the same category gave a word just before.
        words.isReady = false;
        Assert.Null(words.GetWord("general"));
        Assert.Equal(LogLevel.Error, scene.Log.Entries[^1].Level);
        Assert.Equal("[WordsManager] is not ready yet", scene.Log.Entries[^1].Text);
    }

    public static TheoryData<string, string> Shipped()
    {
        // Pairs each speech category of the game with each of the six languages, so a new category
        // needs six files before these tests pass.
        var data = new TheoryData<string, string>();
        foreach (var c in GameScene.SpeechCategories())
            foreach (var l in new[] { "English", "French", "German", "Spanish", "Italian", "Portuguese" })
                data.Add(c.category, l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_category_ships_a_full_file_in_every_language(string category, string language)
    {
        // The strict decoder throws on invalid bytes instead of putting U+FFFD in their place, so
        // a badly encoded file fails here.
        Assert.True(GameResources.Packaged.TryGetBytes($"speach/{category}/{language}", out var bytes));
        var text = new UTF8Encoding(false, true).GetString(bytes);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length >= 40, $"{lines.Length} entries");
        Assert.Equal(lines.Length, lines.Distinct().Count());
        // The game splits at line feeds only and keeps all else, so a CR or an outer space in a
        // file would end up in the word itself. The line is passed as the message so that a
        // failure shows which one it was.
        Assert.All(lines, l =>
        {
            Assert.DoesNotContain('\r', l);
            Assert.True(l.IndexOfAny(['[', ']', '<', '>', '{', '}', '\\', '/']) < 0, l);
            Assert.Equal(l.Trim(), l);
        });
    }
}
