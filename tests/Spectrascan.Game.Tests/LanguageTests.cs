/*
 * Checks the translated interface from the bare text tables up to whole games played in another
 * language. The first tests need no host: they compare each table with the English one, look at
 * the fallback for missing entries, and at which language a run starts in. The later ones use
 * Started to load a headless game with a given language and settings store, then read the draw
 * list, the components and the log through Player. Choosing another language starts the scene
 * over, so such a test waits for loading again and looks its objects up afresh.
 */
using System.Text.RegularExpressions;
using Spectrascan.Desktop.Share;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>The interface in six languages: the tables, the fallback, and the settings' language choice.</summary>
public class LanguageTests
{
    /// <summary>
    /// Taken from the list of shipped languages, so a language added there is tested without a
    /// change here. English is left out because it is what the others are measured against.
    /// </summary>
    public static TheoryData<SystemLanguage> Translations => new(GameTexts.Languages.Where(l => l != SystemLanguage.English));

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_language_has_every_entry_english_has_with_the_same_placeholders_and_colours(SystemLanguage language)
    {
        var english = GameTexts.Table(SystemLanguage.English)!;
        var table = GameTexts.Table(language)!;
        // The two differences together demand equal key sets: the first names entries a
        // translation lacks, the second entries English no longer has. Sorting them keeps the
        // failure message the same from run to run.
        Assert.Empty(english.Keys.Except(table.Keys).Order(StringComparer.Ordinal));
        Assert.Empty(table.Keys.Except(english.Keys).Order(StringComparer.Ordinal));
        // Matches bare numbers such as {0} or {12}. The matches are sorted before they are
        // compared, so a translation may turn "{0} of {1}" around to suit its grammar, but may not
        // drop a placeholder or use one twice.
        var placeholder = new Regex(@"\{\d+\}");
        foreach (var (key, text) in english)
        {
            string translated = table[key];
            Assert.False(string.IsNullOrWhiteSpace(translated), key);
            Assert.Equal(placeholder.Matches(text).Select(m => m.Value).Order(), placeholder.Matches(translated).Select(m => m.Value).Order());
            // Opening and closing tags are counted apart, so a translation that loses one half of
            // a pair fails. The pattern wants eight capital hex digits; a tag in small letters is
            // not counted and shows up as a difference.
            Assert.Equal(Regex.Matches(text, "<color=#[0-9A-F]{8}>").Count, Regex.Matches(translated, "<color=#[0-9A-F]{8}>").Count);
            Assert.Equal(Regex.Matches(text, "</color>").Count, Regex.Matches(translated, "</color>").Count);
            // Texts with several lines must keep their number of line breaks.
            Assert.Equal(text.Count(c => c == '\n'), translated.Count(c => c == '\n'));
        }
    }

    [Fact]
    public void A_missing_entry_is_shown_in_english_and_said_once_in_the_log()
    {
        using var log = new Log();
        // The one-entry dictionary stands in for the French table, so any other key is missing
        // from it and has to come from English.
        var texts = new GameTexts(SystemLanguage.French, log, new Dictionary<string, string> { ["intro.start"] = "Commencer la chasse" });
        Assert.Equal("Commencer la chasse", texts["intro.start"]);
        Assert.Equal("How to play", texts["intro.howto"]);
        Assert.Equal("How to play", texts["intro.howto"]);
        // The whole list of warnings is compared, so asking for the same missing key twice must
        // have logged it just once, and the entry that was found must not have logged anything.
        Assert.Equal(["[Texts] no French text for \"intro.howto\"; the English one is shown"],
            log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
        // A key no table knows shows itself, and says so once too.
        Assert.Equal("no.such.text", texts["no.such.text"]);
        Assert.Equal("no.such.text", texts["no.such.text"]);
        // A key missing in English too is a mistake in the program and not in a translation, so it
        // is logged as an error and not a warning.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_message_kept_as_a_key_is_shown_in_each_language_and_words_stay_words()
    {
        Assert.Equal("No sound device could be opened: the game plays without sound.", new GameTexts(SystemLanguage.English).KeyOrWords("notice.nosound"));
        // First shows that the German text differs from the English one; without this the next
        // check would also pass on a table holding the English words.
        Assert.NotEqual(GameTexts.EnglishTexts["notice.nosound"], new GameTexts(SystemLanguage.German).KeyOrWords("notice.nosound"));
        Assert.Equal(GameTexts.Table(SystemLanguage.German)!["notice.nosound"], new GameTexts(SystemLanguage.German).KeyOrWords("notice.nosound"));
        // What is not a key comes back unchanged, so a message already in plain words can go down
        // the same way.
        Assert.Equal("Something else happened.", new GameTexts(SystemLanguage.German).KeyOrWords("Something else happened."));
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, SystemLanguage.English)] // a language without tables gets English
    [InlineData(SystemLanguage.Unknown, SystemLanguage.English)]
    [InlineData(SystemLanguage.German, SystemLanguage.German)]
    public void The_interface_speaks_the_games_language_when_it_ships_it(SystemLanguage game, SystemLanguage shown)
        => Assert.Equal(shown, new GameTexts(game).Language);

    /// <summary>
    /// The sources are tried in order: the command line, then the stored name, then the desktop.
    /// Each row gives the sources different languages, so the result tells which one was used.
    /// </summary>
    [Theory]
    [InlineData(null, "", SystemLanguage.Italian, SystemLanguage.Italian)]          // nothing chosen: the desktop's
    [InlineData(null, "Spanish", SystemLanguage.Italian, SystemLanguage.Spanish)]   // the settings' choice
    [InlineData(null, "Klingon", SystemLanguage.Italian, SystemLanguage.Italian)]   // a damaged choice is the desktop's
    [InlineData(SystemLanguage.French, "Spanish", SystemLanguage.Italian, SystemLanguage.French)] // --language wins
    public void A_run_starts_in_the_command_lines_language_else_the_chosen_one_else_the_desktops(
        SystemLanguage? commandLine, string stored, SystemLanguage desktop, SystemLanguage expected)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(LanguageChoice.SettingKey, stored);
        Assert.Equal(expected, LanguageChoice.Resolve(commandLine, settings, desktop));
    }

    /// <summary>
    /// The caller passes the settings store in so that it can read afterwards what the game saved.
    /// The desktop's language is fixed to English, which gives the "System" choice a known result
    /// on any machine.
    /// </summary>
    private static Player Started(SystemLanguage language, MemorySettingsStore settings, MemoryResources? words = null)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Language = language,
            DesktopLanguage = SystemLanguage.English,
            Settings = settings,
            Resources = words,
            Devices = new DeviceOptions { Editor = true, GrantCamera = true },
            Configure = s =>
            {
                var info = Hosts.InfoOf(s);
                info.minWaitingTime = info.maxWaitingTime = 1000;
                info.minGhostLifeTime = info.maxGhostLifeTime = 1000;
                // Leaves one category of words, the one Words() supplies and the test asks Speak
                // for, so a ghost has no other list to draw from.
                info.speachList = [new Info.SpeachList("general", 99)];
            },
        });
        var p = new Player(host);
        Assert.True(host.RunUntil(() => Link.Current != null && host.Link.gameManager.resources_path != "", 600));
        p.Frame();
        return p;
    }

    private static MemoryResources Words()
    {
        var r = new MemoryResources();
        // Each language gets a single line that names it, so what a ghost says reveals which list
        // was loaded and leaves nothing to chance.
        foreach (var l in GameTexts.Languages) r.Items["speach/general/" + l] = System.Text.Encoding.UTF8.GetBytes("words in " + l + "\n");
        return r;
    }

    private static SceneObject Find(Player p, string path) => p.Find(path);

    [Fact]
    public void Choosing_a_language_in_the_settings_changes_the_interface_the_ghosts_words_and_voices()
    {
        var settings = new MemorySettingsStore();
        using var p = Started(SystemLanguage.English, settings, Words());
        Assert.Contains("Start the hunt", p.Texts);
        p.Tap(Find(p, "IntroPage/Column/SettingsButton"));
        var row = p.Host.Scene.AllComponents<LanguageSettingsRow>().Single();
        // The order counts, as the buttons are tapped by index below: 0 is "System", 2 is
        // "Français". Languages are listed under their own names, so players can find theirs
        // whatever is shown now.
        Assert.Equal(["System", "English", "Français", "Deutsch", "Español", "Italiano", "Português"],
            row.buttons.Select(b => b.SceneObject.FindChild("Label")!.GetComponent<Text>()!.text));

        p.Tap(row.buttons[2].SceneObject); // Français
        // The choice rebuilds the scene, so the test waits for loading as at the start. The row
        // and panel found before belong to the old scene and must not be used after this.
        Assert.True(p.Host.RunUntil(() => Link.Current != null && p.Host.Link.gameManager.resources_path != "", 600));
        p.Frame(3);
        Assert.Equal("French", settings.GetString(LanguageChoice.SettingKey));
        Assert.Equal(SystemLanguage.French, p.Host.Scene.Platform.Language);
        // The settings are open again, in French, over the intro in French.
        Assert.True(p.Host.Scene.AllComponents<SettingsPanelController>().Single().IsOpen);
        Assert.Contains("Réglages", p.Texts);
        Assert.Contains("Langue", p.Texts);
        Assert.Contains("Commencer la chasse", p.Texts);
        Assert.DoesNotContain("Start the hunt", p.Texts);

        // Ghosts speak French words with French voices, and the announcer speaks French.
        var ghost = p.Host.SpawnNow();
        p.Frame();
        ghost.Speak("general");
        p.Frame();
        // The whole list is compared: exactly one line was said, and it came from the French
        // words.
        Assert.Equal(["words in French"], ghost.sayed_text);
        Assert.Equal("French", ghost.GetSpeech().Settings.Language);
        var announcer = p.Host.Link.speechManager;
        // The announcer's sentence and its voice are checked apart, since a French text read by an
        // English voice would satisfy the first check alone.
        Assert.Equal("Un fantôme est tout près. Regardez autour de vous.", announcer.GhostDetected);
        Assert.Equal("French", announcer.GetComponent<SpeechVoice>()!.Settings.Language);

        // "System" goes back to the desktop's language and forgets the choice.
        var again = p.Host.Scene.AllComponents<LanguageSettingsRow>().Single();
        p.Tap(again.buttons[0].SceneObject);
        Assert.True(p.Host.RunUntil(() => Link.Current != null && p.Host.Link.gameManager.resources_path != "", 600));
        p.Frame(3);
        Assert.Equal("", settings.GetString(LanguageChoice.SettingKey, "unset"));
        Assert.Equal(SystemLanguage.English, p.Host.Scene.Platform.Language);
        Assert.Contains("Start the hunt", p.Texts);
    }

    [Fact]
    public void Choosing_the_language_already_played_keeps_the_hunt_going()
    {
        var settings = new MemorySettingsStore();
        using var p = Started(SystemLanguage.German, settings);
        var hub = p.Host.Link;
        // False means that no new scene is needed. The choice is stored all the same: this run got
        // its German from the host's options, so the store would otherwise not remember it.
        Assert.False(LanguageChoice.Choose(p.Host.Scene, SystemLanguage.German));
        p.Frame(2);
        // The same hub object means the scene was not started over and the hunt was not lost.
        Assert.Same(hub, p.Host.Link);
        Assert.Equal("German", settings.GetString(LanguageChoice.SettingKey));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void The_cards_share_text_labels_and_log_lines_keep_their_one_wording_in_every_language(SystemLanguage language)
    {
        var settings = new MemorySettingsStore();
        using var p = Started(language, settings);
        var host = p.Host;
        var ghost = host.SpawnNow();
        // Set before saving, so that the catalogue records the ghost as friendly and each place
        // below has to read "Non-Evil".
        ghost.is_friendly = true;
        host.Info.SaveGhost(ghost);
        // The saved ghost does not have to appear in the catalogue at once, so the test waits for
        // it before reading anything made from it.
        Assert.True(host.RunUntil(() => host.Link.ghostdexManager.GetLastGhost() != null, 600));
        var ghostUi = ghost.GetComponent<GhostController>()!;
        host.Step(2);
        Assert.Equal("Type : Non-Evil, Ghost", ghostUi.GhostInfos.typeText!.text);
        Assert.StartsWith("Age : ", ghostUi.GhostInfos.ageText!.text);
        Assert.StartsWith("Presence : ", ghostUi.actionButtons.presenceText!.text);

        host.Link.uiManager.ShowPage("StoryPage");
        // A card may become active before it is filled, so the wait also asks for an age text;
        // reading earlier could find empty labels.
        Assert.True(host.RunUntil(() => host.Scene.AllComponents<GhostdexPanelController>().Any(c => c.SceneObject.ActiveInHierarchy && c.ageText.text.Length > 0), 600));
        var card = host.Scene.AllComponents<GhostdexPanelController>().First(c => c.SceneObject.ActiveInHierarchy);
        Assert.Equal("<color=#ECC74BFF>Name :</color> Unknown", card.nameText.text);
        Assert.StartsWith("<color=#ECC74BFF>Age :</color> ", card.ageText.text);
        Assert.StartsWith("<color=#ECC74BFF>Transcript</color>\n", card.dateText.text);
        Assert.StartsWith("<color=#ECC74BFF>Type :</color> Non-Evil, ", card.is_friendlyText.text);

        var share = host.Scene.AllComponents<SharePageController>().Single();
        // Fills the share page directly from the last ghost without going to it, as only its
        // wording matters here.
        share.SetupPage(host.Link.ghostdexManager.GetLastGhost()!);
        host.Step(2);
        Assert.Equal("<color=#ECC74BFF>Type :</color> Non-Evil, Ghost", share.is_friendlyText.text);
        Assert.StartsWith("<color=#ECC74BFF>Age :</color>", share.ageText.text);
        share.OnShareClick();
        // The request reaches the share sheet some time after the click; the last one is read
        // because it is the one this click made.
        Assert.True(host.RunUntil(() => host.ShareSheet.Requests.Count > 0, 600));
        Assert.StartsWith("Captured by Spectrascan - ", host.ShareSheet.Requests[^1].Text);

        // Log lines are matched by their English beginnings in every language, so that a log reads
        // the same whatever the player has chosen.
        Assert.Contains(host.LogLines, l => l.StartsWith("[WordsManager] loaded ", StringComparison.Ordinal));
        Assert.Contains(host.LogLines, l => l.StartsWith("Ghostdex counter = ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(SystemLanguage.French, "Aucune visionneuse d'images n'est configurée sur cet ordinateur. Copiez plutôt le chemin et ouvrez la photo depuis là.")]
    [InlineData(SystemLanguage.German, "Auf diesem Computer ist kein Bildbetrachter eingerichtet. Kopiere stattdessen den Pfad und öffne das Bild von dort.")]
    [InlineData(SystemLanguage.Spanish, "No hay ningún visor de imágenes configurado en este ordenador. Copia la ruta y abre la foto desde ahí.")]
    public void The_openers_plain_words_are_in_the_language_they_are_given_and_the_log_detail_stays_the_programs(SystemLanguage language, string message)
    {
        string picture = Path.Combine(Path.GetTempPath(), "spectrascan-lang-" + Guid.NewGuid().ToString("N") + ".png");
        // The file only has to exist: the fake starter opens nothing, so one byte will do.
        File.WriteAllBytes(picture, [1]);
        try
        {
            // Answers that the program is missing whatever is started, and the platform is given
            // as Linux, so the test takes the same path on any machine, with or without a picture
            // viewer.
            var starter = new FakeStarter { Answer = (_, _) => new ProcessOutcome(ProcessEnd.Missing) };
            var opener = new DesktopOpener(starter, RuntimePlatform.Linux);
            var result = opener.In(new GameTexts(language)).OpenFile(picture);
            // The comparison covers all three parts: the failure, the player's message in the
            // given language, and the detail for the log, which stays English.
            Assert.Equal(new OpenResult(false, message, "xdg-open is not installed (it comes with xdg-utils)"), result);
            // The opener itself still speaks English to callers that give it no texts.
            Assert.StartsWith("No picture viewer is set up", opener.OpenFile(picture).Message);
        }
        finally { File.Delete(picture); }
    }
}
