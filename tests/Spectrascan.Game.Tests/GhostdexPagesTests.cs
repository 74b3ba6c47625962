/*
 * Checks what the catalogue pages show for the files in a running game's folder, and when their
 * pictures are loaded, reused and freed. Catalogue writes records and pictures straight to disk; a
 * test then opens a page through uiManager.ShowPage and reads the cards or the page's fields. The
 * story, share and main page tests use a host whose background work is done at once, so they can
 * often check without a frame in between. PictureWaitTests swaps in a held queue, where a result
 * appears only after the work is run and a Step follows. Files must be written before the page
 * that lists them is shown.
 */
using System.Globalization;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>Catalogue files written straight into a running game's Ghostdex folder.</summary>
internal static class Catalogue
{
    /// <summary>
    /// Day and month differ and the hour is past noon, so the expected texts tell day-first from
    /// month-first dates and 12-hour from 24-hour clocks. The local kind makes the written offset
    /// that of the machine, and the time reads back as 14:07:09 there.
    /// </summary>
    public static readonly DateTime When = new(2024, 3, 5, 14, 7, 9, DateTimeKind.Local);

    /// <summary>A date as the store writes it: local time with seven fraction digits and the offset.</summary>
    public static string Iso(DateTime local)
        => new DateTimeOffset(local).ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffzzz", CultureInfo.InvariantCulture);

    /// <summary>
    /// Only null falls back to the defaults: an empty said list is written as empty, while a record
    /// with no transcript at all has to be saved without this helper. The path is plain
    /// concatenation, so GhostdexFolder must end in a separator.
    /// </summary>
    public static void Record(HeadlessHost host, int id, string name = "Male", int age = 42, bool friendly = true,
        string? date = null, List<string?>? said = null)
        => Serializer.Save(host.GhostdexFolder + id + ".gdat", new GhostdexManager.GhostInfos
        {
            name = name,
            id = id,
            age = age,
            is_friendly = friendly,
            date = date ?? Iso(When),
            sayed_text = said ?? ["Who is there", "Leave this house"],
        });

    /// <summary>A small picture of one colour; returns its path.</summary>
    public static string Picture(HeadlessHost host, int id, int n, byte shade = 90)
    {
        const int w = 40, h = 52;
        var px = new byte[w * h * 4];
        // Four bytes a pixel, red first. Red carries the shade and green its complement, so shade
        // 90 gives 90, 165, 30, 255; RedOf later reads the shade back to tell whose picture is
        // shown.
        for (int i = 0; i < px.Length; i += 4) { px[i] = shade; px[i + 1] = (byte)(255 - shade); px[i + 2] = 30; px[i + 3] = 255; }
        // The ghost's id comes first and the picture's number second: 4.1.png and 4.2.png both
        // belong to the record 4.gdat.
        string path = host.GhostdexFolder + id + "." + n + ".png";
        File.WriteAllBytes(path, new FastPngEncoder().EncodeRgb(new RgbaImage(w, h, px)));
        return path;
    }

    /// <summary>
    /// Calling it again for the same id writes the record anew; with another n it also adds a
    /// picture, with the same n it replaces the old one.
    /// </summary>
    public static void Entry(HeadlessHost host, int id, int n = 1, byte shade = 90, string name = "Male", int age = 42, bool friendly = true, List<string?>? said = null)
    {
        Record(host, id, name, age, friendly, said: said);
        Picture(host, id, n, shade);
    }

    public static StoryPageController Story(this HeadlessHost host) => host.Link.uiManager.Page<StoryPageController>(PageNames.Story);
    public static SharePageController SharePage(this HeadlessHost host) => host.Link.uiManager.Page<SharePageController>(PageNames.Share);

    /// <summary>
    /// The cards in the order of the container's children, top to bottom. Cards kept for reuse stay
    /// in the container switched off, so they are left out along with the bottom content.
    /// </summary>
    public static List<SceneObject> ShownCards(this HeadlessHost host)
        => host.Story().contentParent.Children.Where(c => c.ActiveSelf && c != host.Story().bottomContent).ToList();

    public static GhostdexPanelController Card(this SceneObject o) => o.GetComponent<GhostdexPanelController>()!;

    /// <summary>
    /// Counts the cards the pool has loaded, shown or hidden. An unchanged count between two
    /// showings proves that cards were reused.
    /// </summary>
    public static int CardsMade(this HeadlessHost host)
        => host.Link.pooler.m_ObjectPooler.LoadedObject.Count(o => o.GetComponent<GhostdexPanelController>() != null);

    /// <summary>
    /// The first pixel's red is enough, since the test pictures are of one colour and shrinking
    /// keeps it. The sprite must be set and its pixels still in memory.
    /// </summary>
    public static byte RedOf(Sprite? s) => s!.Texture.Pixels![0];
}

/// <summary>Keeps the test thread's cultures as they were: the pages set the thread's culture for good.</summary>
public abstract class RestoresCulture : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so these fields take the cultures before the test
    /// body opens a page.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture, _ui = CultureInfo.CurrentUICulture;

    /// <summary>
    /// Runs after each test. Without it a test that ended in French would change how dates are
    /// written in a later test on the same thread.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
        GC.SuppressFinalize(this);
    }
}

public class StoryPageTests : RestoresCulture
{
    private static HeadlessHost Game(SystemLanguage language = SystemLanguage.English)
    {
        // Equal limits fix the waiting time at 1000, far beyond the few frames these tests run.
        var host = Hosts.Game(language: language, tune: i => { i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        return host;
    }

    [Fact]
    public void Cards_come_newest_first_each_named_after_its_record_and_closed_by_the_bottom_content()
    {
        using var host = Game();
        // The three records carry the same date, so the order checked below cannot come from the
        // records' dates.
        Catalogue.Entry(host, 1, age: 31);
        Catalogue.Entry(host, 2, age: 32);
        Catalogue.Entry(host, 3, age: 33);
        host.Link.uiManager.ShowPage("StoryPage");
        var story = host.Story();
        Assert.True(story.SceneObject.ActiveSelf);
        var children = story.contentParent.Children.Where(c => c.ActiveSelf).ToList();
        // The bottom content has to stay the last child, or cards would be laid out beneath it.
        Assert.Same(story.bottomContent, children[^1]);
        Assert.Equal(["3", "2", "1"], children.SkipLast(1).Select(c => c.Name));
        foreach (var card in children.SkipLast(1))
        {
            Assert.Equal(Vector3One, card.Transform.LocalScale);
            // Ages 31 to 33 go with ids 1 to 3, so a 3 followed by the card's name is the expected
            // age: card 2 shows 32.
            Assert.Equal("<color=#ECC74BFF>Age :</color> 3" + card.Name, card.Card().ageText.text);
            // The share button has to carry the same picture as the card it sits on, not that of
            // the card's earlier entry.
            Assert.Equal(host.Link.ghostdexManager.GetGhosts().Single(g => g.ghost_id.ToString(CultureInfo.InvariantCulture) == card.Name).image_path,
                card.Card().shareButton.ghost!.image_path);
        }
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void Cards_are_reused_by_position_hidden_when_fewer_and_one_more_comes_from_the_pool_when_more()
    {
        using var host = Game();
        for (int id = 1; id <= 5; id++) Catalogue.Entry(host, id, age: 20 + id);
        host.Link.uiManager.ShowPage("StoryPage");
        // Taken after five cards exist; the later checks compare against this number to tell reuse
        // from new cards.
        int made = host.CardsMade();
        Assert.Equal(5, host.ShownCards().Count);
        var firstTwo = host.Story().contentParent.Children.Take(2).ToHashSet();

        // Two entries after five: the cards at the first two places are filled, the other three hidden.
        foreach (int id in new[] { 3, 4, 5 }) host.Link.ghostdexManager.deleteGhost(id);
        // Leaving and coming back makes the page read the folder again after the deletions.
        host.Link.uiManager.ShowPage("MainPage");
        host.Link.uiManager.ShowPage("StoryPage");
        var shown = host.ShownCards();
        Assert.Equal(2, shown.Count);
        // Compared as sets: the same two card objects must be in use, whichever of the two entries
        // each one holds.
        Assert.Equal(firstTwo, shown.ToHashSet());
        Assert.Equal(["1", "2"], shown.Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.Equal(made, host.CardsMade());
        // Five cards and the bottom content make six children; with two entries left, three cards
        // stay in place, switched off.
        Assert.Equal(6, host.Story().contentParent.Children.Count);
        Assert.Equal(3, host.Story().contentParent.Children.Count(c => !c.ActiveSelf));

        // Six after five: one new card, named after its record.
        for (int id = 3; id <= 5; id++) Catalogue.Entry(host, id, age: 20 + id);
        // Ids 1 to 5 and 9 make six entries for five existing cards, so the pool must supply
        // exactly one more.
        Catalogue.Entry(host, 9, age: 99);
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal(6, host.ShownCards().Count);
        Assert.Equal(made + 1, host.CardsMade());
        var nine = host.ShownCards().Single(c => c.Name == "9");
        Assert.Equal("<color=#ECC74BFF>Age :</color> 99", nine.Card().ageText.text);
        Assert.Same(host.Story().bottomContent, host.Story().contentParent.Children[^1]);
    }

    [Fact]
    public void Two_pictures_of_one_ghost_give_two_cards_with_its_name_and_texts_and_their_own_pictures()
    {
        using var host = Game();
        Catalogue.Entry(host, 4, n: 1, shade: 40);
        // Adds a second picture with no record of its own; both cards take their texts from
        // 4.gdat.
        Catalogue.Picture(host, 4, 2, shade: 200);
        host.Link.uiManager.ShowPage("StoryPage");
        var cards = host.ShownCards();
        Assert.Equal(["4", "4"], cards.Select(c => c.Name));
        Assert.Equal(cards[0].Card().is_friendlyText.text, cards[1].Card().is_friendlyText.text);
        Assert.Equal(cards[0].Card().speechText.text, cards[1].Card().speechText.text);
        // Sorted before comparing, as this test does not settle which of the two pictures comes
        // first.
        Assert.Equal([40, 200], cards.Select(c => (int)Catalogue.RedOf(c.Card().imageGhost.sprite)).Order());
    }

    /// <summary>
    /// The card puts the record's name in the type line and leaves its name line at Unknown; the
    /// share page tests expect the name in the name line instead.
    /// </summary>
    [Theory]
    [InlineData("Male", true, 42, "<color=#ECC74BFF>Type :</color> Non-Evil, Male", "<color=#ECC74BFF>Age :</color> 42")]
    [InlineData("Female", false, 7, "<color=#ECC74BFF>Type :</color> Evil, Female", "<color=#ECC74BFF>Age :</color> 7")]
    public void A_card_shows_the_type_with_the_records_name_the_age_after_a_blank_and_a_fixed_name_line(string name, bool friendly, int age, string type, string ageLine)
    {
        using var host = Game();
        Catalogue.Entry(host, 1, name: name, age: age, friendly: friendly, said: ["One", "Two", "Three"]);
        host.Link.uiManager.ShowPage("StoryPage");
        var card = host.ShownCards().Single().Card();
        Assert.Equal("<color=#ECC74BFF>Name :</color> Unknown", card.nameText.text);
        Assert.Equal(type, card.is_friendlyText.text);
        Assert.Equal(ageLine, card.ageText.text);
        // The transcript's lines are joined by three dots with a blank on either side.
        Assert.Equal("One ... Two ... Three", card.speechText.text);
        Assert.Equal("<color=#ECC74BFF>Transcript</color>\n3/5/2024", card.dateText.text);
        Assert.Equal(host.GhostdexFolder + "1.1.png", card.shareButton.ghost!.image_path);
        // A card's share button must lead back to the list, not to the main page.
        Assert.False(card.shareButton.set_back_button_to_main);
    }

    [Fact]
    public void A_reused_card_never_keeps_the_transcript_of_the_ghost_it_showed_before()
    {
        using var host = Game();
        Catalogue.Entry(host, 1, said: ["Old words"]);
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal("Old words", host.ShownCards().Single().Card().speechText.text);
        host.Link.ghostdexManager.deleteGhost(1);
        // An empty list must clear the text. The new entry fills the same card, so a set-up that
        // skipped empty transcripts would leave the old words standing.
        Catalogue.Entry(host, 2, said: []);
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal("", host.ShownCards().Single().Card().speechText.text);
        // An old record without any transcript shows none either.
        host.Link.ghostdexManager.deleteGhost(2);
        Catalogue.Entry(host, 3, said: ["Old words"]);
        host.Link.uiManager.ShowPage("StoryPage");
        host.Link.ghostdexManager.deleteGhost(3);
        // Saved directly because Record would replace a null transcript with its two default
        // lines.
        Serializer.Save(host.GhostdexFolder + "5.gdat", new GhostdexManager.GhostInfos { name = "Male", id = 5, age = 3, date = Catalogue.Iso(Catalogue.When) });
        Catalogue.Picture(host, 5, 1);
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal("", host.ShownCards().Single().Card().speechText.text);
    }

    /// <summary>
    /// The last three languages map to the invariant culture, whose name is empty and whose short
    /// date is month first with leading zeros: 03/05/2024.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, "fr-FR", "05/03/2024")]
    [InlineData(SystemLanguage.German, "de-DE", "05.03.2024")]
    [InlineData(SystemLanguage.English, "en-US", "3/5/2024")]
    [InlineData(SystemLanguage.Unknown, "", "03/05/2024")]
    [InlineData(SystemLanguage.SerboCroatian, "", "03/05/2024")]
    [InlineData(SystemLanguage.ChineseSimplified, "", "03/05/2024")]
    public void The_cards_date_is_in_the_short_form_of_the_culture_of_the_system_language(SystemLanguage language, string culture, string date)
    {
        using var host = Game(language);
        Catalogue.Entry(host, 1);
        host.Link.uiManager.ShowPage("StoryPage");
        var card = host.ShownCards().Single().Card();
        Assert.Equal("<color=#ECC74BFF>Transcript</color>\n" + date, card.dateText.text);
        // The culture stays set on the game's thread.
        Assert.Equal(culture, card.GetCurrentCultureInfo().Name);
        // The page changes the culture of the thread itself, which is why this class derives from
        // RestoresCulture.
        Assert.Equal(culture, CultureInfo.CurrentCulture.Name);
    }

    [Fact]
    public void A_picture_with_a_missing_or_damaged_record_gets_a_card_with_its_picture_and_unknown_fields()
    {
        using var host = Game();
        Catalogue.Picture(host, 6, 1, shade: 120); // no record at all
        Catalogue.Picture(host, 7, 1, shade: 130);
        // These bytes do not form a readable record, so ghost 7 has a file that fails to load
        // while ghost 6 has none; both must end in the same card.
        File.WriteAllBytes(host.GhostdexFolder + "7.gdat", [0x00, 0x01, 0x02, 0x03, 0xFF]);
        host.Link.uiManager.ShowPage("StoryPage");
        var cards = host.ShownCards();
        Assert.Equal(["6", "7"], cards.Select(c => c.Name).Order(StringComparer.Ordinal));
        foreach (var c in cards.Select(o => o.Card()))
        {
            Assert.Equal("<color=#ECC74BFF>Type :</color> Unknown", c.is_friendlyText.text);
            Assert.Equal("<color=#ECC74BFF>Age :</color> Unknown", c.ageText.text);
            Assert.Equal("<color=#ECC74BFF>Transcript</color>\nUnknown", c.dateText.text);
            Assert.Equal("", c.speechText.text);
            // Only the record failed: the picture decodes, so the placeholder sprite must not
            // appear.
            Assert.NotSame(host.Link.pixel, c.imageGhost.sprite);
            Assert.True(Catalogue.RedOf(c.imageGhost.sprite) is 120 or 130);
        }
        Assert.True(host.Story().SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_picture_that_cannot_be_decoded_gets_a_card_with_the_placeholder()
    {
        using var host = Game();
        Catalogue.Record(host, 2, age: 50);
        // The reverse case: a good record beside a file that is a picture by name alone.
        File.WriteAllBytes(host.GhostdexFolder + "2.1.png", "not a picture at all"u8.ToArray());
        Catalogue.Entry(host, 3);
        host.Link.uiManager.ShowPage("StoryPage");
        var broken = host.ShownCards().Single(c => c.Name == "2").Card();
        Assert.Same(host.Link.pixel, broken.imageGhost.sprite);
        Assert.Equal("<color=#ECC74BFF>Age :</color> 50", broken.ageText.text);
        // One bad file must not keep the other cards from getting their pictures.
        Assert.NotSame(host.Link.pixel, host.ShownCards().Single(c => c.Name == "3").Card().imageGhost.sprite);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("2.1.png"));
    }

    [Fact]
    public void Small_copies_are_made_once_kept_in_the_cache_and_made_again_when_a_picture_changes()
    {
        using var host = Game();
        Catalogue.Entry(host, 1, shade: 60);
        Catalogue.Entry(host, 2, shade: 70);
        host.Link.uiManager.ShowPage("StoryPage");
        string folder = Path.Combine(host.Paths.CacheDir, "thumbnails");
        // Maps each kept file to its write time, so the comparison after the second showing
        // notices a rewritten copy as well as an added one.
        var kept = Directory.GetFiles(folder).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.Equal(2, kept.Count);
        host.Link.uiManager.ShowPage("MainPage");
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal(kept, Directory.GetFiles(folder).ToDictionary(f => f, File.GetLastWriteTimeUtc));

        // A picture written anew (other bytes, a later time) gets a new small copy.
        Catalogue.Picture(host, 1, 1, shade: 210);
        // Pushes the time a minute ahead, so the change is visible even where two quick writes
        // would get the same time stamp.
        File.SetLastWriteTimeUtc(host.GhostdexFolder + "1.1.png", DateTime.UtcNow.AddMinutes(1));
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal(210, Catalogue.RedOf(host.ShownCards().Single(c => c.Name == "1").Card().imageGhost.sprite));
        // Two copies from the first showing and one new one: the outdated copy of picture 1 is
        // still in the folder.
        Assert.Equal(3, Directory.GetFiles(folder).Length);
        // The folder is open to its owner alone. Unix file modes cannot be read on Windows, hence
        // the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void Card_pictures_are_freed_when_the_cards_are_refilled_or_hidden_and_show_a_small_copy()
    {
        using var host = Game();
        for (int id = 1; id <= 3; id++) Catalogue.Entry(host, id, shade: (byte)(50 * id));
        host.Link.uiManager.ShowPage("StoryPage");
        // The textures are held here because the cards drop theirs; IsReleased can then be asked
        // after the cards have moved on.
        var first = host.ShownCards().Select(c => c.Card().ShownPicture!).ToList();
        Assert.All(first, t => Assert.False(t.IsReleased));
        // Showing the page that is already open refills its cards, which must free the first
        // pictures and load new ones.
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.All(first, t => Assert.True(t.IsReleased));
        var second = host.ShownCards().Select(c => c.Card().ShownPicture!).ToList();
        Assert.All(second, t => Assert.False(t.IsReleased));
        host.Link.uiManager.ShowPage("MainPage");
        Assert.All(second, t => Assert.True(t.IsReleased));
        // A hidden card must not keep a sprite whose texture has been freed.
        Assert.All(host.Story().contentParent.Children.Where(c => c != host.Story().bottomContent), c => Assert.Null(c.Card().imageGhost.sprite));
        // A capture is 2550 pixels wide: a card's copy of it is not.
        Assert.All(second, t => Assert.True(t.Width <= ThumbnailCache.Width));
    }

    [Fact]
    public void An_empty_catalogue_hides_every_card_and_shows_only_the_bottom_content()
    {
        using var host = Game();
        Catalogue.Entry(host, 1);
        host.Link.uiManager.ShowPage("StoryPage");
        host.Link.ghostdexManager.deleteGhost(1);
        // The one card from the first showing stays in the container, but switched off.
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal([host.Story().bottomContent], host.Story().contentParent.Children.Where(c => c.ActiveSelf));
        Assert.True(host.Story().SceneObject.ActiveSelf);
    }
}

public class SharePageTests : RestoresCulture
{
    /// <summary>
    /// The configure callback is passed on to the host's construction, so a setting placed there is
    /// in force before Started.
    /// </summary>
    private static HeadlessHost Game(SystemLanguage language = SystemLanguage.English, Action<Scene>? configure = null)
    {
        var host = Hosts.Game(language: language, tune: i => { i.minWaitingTime = i.maxWaitingTime = 1000; }, configure: configure);
        host.Started();
        return host;
    }

    /// <summary>
    /// Opens the story page first, which changes the current page and refills the cards. The first
    /// match is taken because a ghost with several pictures has several cards of that name; an id
    /// without a card throws.
    /// </summary>
    private static ShareButtonController CardButton(HeadlessHost host, string id)
    {
        host.Link.uiManager.ShowPage("StoryPage");
        return host.ShownCards().First(c => c.Name == id).Card().shareButton;
    }

    /// <summary>
    /// The expected lines differ from a card's on purpose: the name line holds the record's name,
    /// the type line ends in Ghost, and no blank stands between the age label and the number.
    /// </summary>
    [Theory]
    [InlineData("Female", true, 42, "<color=#ECC74BFF>Name :</color> Female", "<color=#ECC74BFF>Type :</color> Non-Evil, Ghost", "<color=#ECC74BFF>Age :</color>42")]
    [InlineData("Male", false, 130, "<color=#ECC74BFF>Name :</color> Male", "<color=#ECC74BFF>Type :</color> Evil, Ghost", "<color=#ECC74BFF>Age :</color>130")]
    public void The_share_page_shows_the_records_name_a_type_ending_in_ghost_and_the_age_without_a_blank(string name, bool friendly, int age, string nameLine, string type, string ageLine)
    {
        using var host = Game();
        Catalogue.Entry(host, 1, name: name, age: age, friendly: friendly, said: ["Cold", "Colder"]);
        CardButton(host, "1").Task();
        var page = host.SharePage();
        Assert.Equal("SharePage", host.Link.uiManager.currentPage);
        Assert.Equal(nameLine, page.nameText.text);
        Assert.Equal(type, page.is_friendlyText.text);
        Assert.Equal(ageLine, page.ageText.text);
        Assert.Equal("<color=#ECC74BFF>Transcript</color>\n3/5/2024", page.dateText.text);
        Assert.Equal("Cold ... Colder", page.speechText.text);
        Assert.Equal(host.GhostdexFolder + "1.1.png", page.ghost!.image_path);
        Assert.Equal(90, Catalogue.RedOf(page.imageGhost.sprite));
        // The share page shows the full picture, not the card's copy.
        Assert.Equal((40, 52), (page.imageGhost.sprite!.Texture.Width, page.imageGhost.sprite.Texture.Height));
        // With record and picture both readable, no notice may remain on the page.
        Assert.False(page.noticeText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Back_leads_where_the_opening_button_says_and_keeps_exactly_one_handler_of_its_own()
    {
        using var host = Game();
        var g = host.SpawnNow();
        host.Step(2);
        // The capture gives the main page's photo button an entry to share.
        host.Info.SaveGhost(g);
        host.Step(2);
        var page = host.SharePage();
        // The handlers the scene itself put on Back. The opening button may add one to these, so
        // each count below is compared with this one plus one.
        int sceneHandlers = page.backButton.onClick.Count;
        var photoButton = host.MainPage().PhotoButton.GetComponent<ShareButtonController>()!;
        Assert.True(photoButton.set_back_button_to_main);

        photoButton.Task();
        Assert.Equal(sceneHandlers + 1, page.backButton.onClick.Count);
        page.backButton.Click();
        Assert.Equal("MainPage", host.Link.uiManager.currentPage);

        // A card's button after the photo's, then the photo's again: one handler each time, the last button's.
        CardButton(host, "1").Task();
        // The handler of the button used before must be removed first; with both in place, one
        // click on Back would call for two pages.
        Assert.Equal(sceneHandlers + 1, page.backButton.onClick.Count);
        photoButton.Task();
        CardButton(host, "1").Task();
        Assert.Equal(sceneHandlers + 1, page.backButton.onClick.Count);
        var cardBefore = host.ShownCards().Single();
        page.backButton.Click();
        Assert.Equal("StoryPage", host.Link.uiManager.currentPage);
        Assert.Same(cardBefore, host.ShownCards().Single()); // rebuilt with the same card
        // Leaving for the share page frees the card's picture, so coming back must have given the
        // card a new one.
        Assert.True(host.ShownCards().Single().Card().ShownPicture is { IsReleased: false });
    }

    [Theory]
    [InlineData(SystemLanguage.English, "2:07:09 PM", "3/5/2024")]
    [InlineData(SystemLanguage.French, "14:07:09", "05/03/2024")]
    [InlineData(SystemLanguage.Unknown, "14:07:09", "03/05/2024")]
    public void The_share_text_ends_in_the_records_time_of_day_in_the_cultures_long_form(SystemLanguage language, string time, string date)
    {
        using var host = Game(language);
        Catalogue.Entry(host, 3);
        CardButton(host, "3").Task();
        var page = host.SharePage();
        Assert.Equal("<color=#ECC74BFF>Transcript</color>\n" + date, page.dateText.text);
        page.OnShareClick();
        var request = Assert.Single(host.ShareSheet.Requests);
        // Some culture data puts a narrow no-break space before AM and PM; it is turned into a
        // plain one so the expected text holds with either.
        Assert.Equal("Captured by Spectrascan - https://spectrascan.app/download - " + time, request.Text!.Replace('\u202F', ' '));
        Assert.Equal([(host.GhostdexFolder + "3.1.png", "image/png")], request.Files);
        Assert.True(request.Shared);
    }

    [Fact]
    public void The_download_link_in_the_share_text_is_a_setting()
    {
        // Replaces only the link; the words before it and the time after it stay as they are.
        using var host = Game(configure: s => s.Platform.Settings.SetString(SharePageController.DownloadLinkSetting, "https://example.org/get"));
        Catalogue.Entry(host, 1);
        CardButton(host, "1").Task();
        host.SharePage().OnShareClick();
        Assert.StartsWith("Captured by Spectrascan - https://example.org/get - ", host.ShareSheet.Requests.Single().Text);
    }

    [Fact]
    public void Sharing_with_no_entry_says_so_and_opens_no_page()
    {
        using var host = Game();
        host.Link.uiManager.ShowPage("MainPage");
        var button = host.MainPage().PhotoButton.GetComponent<ShareButtonController>()!;
        // The button exists from the start, so the missing entry has to be handled when it is
        // pressed.
        button.ghost = null;
        button.Task();
        Assert.Equal("MainPage", host.Link.uiManager.currentPage);
        Assert.Contains("[Notice] " + GameTexts.EnglishTexts[SharePageController.NothingToShare], host.LogLines);
        Assert.False(host.SharePage().SceneObject.ActiveSelf);
        var banner = host.Scene.AllComponents<NoticeBanner>().Single();
        Assert.Equal(GameTexts.EnglishTexts[SharePageController.NothingToShare], banner.label.text);
        Assert.True(banner.label.SceneObject.ActiveSelf);

        // The page has not been set up with an entry in this test, so its own share button must
        // make no request either.
        host.SharePage().OnShareClick();
        Assert.Empty(host.ShareSheet.Requests);
    }

    [Fact]
    public void An_entry_whose_picture_is_gone_leaves_the_page_as_it_was_and_says_so()
    {
        using var host = Game();
        Catalogue.Entry(host, 1, name: "Female", age: 61);
        Catalogue.Entry(host, 2, name: "Male", age: 62);
        CardButton(host, "1").Task();
        var page = host.SharePage();
        // The texts of entry 1, kept to show that the failed opening of entry 2 changes none of
        // them.
        var shown = new[] { page.nameText.text, page.ageText.text };
        var second = CardButton(host, "2");
        // Deleted after the card was filled and before its button is pressed, so the button still
        // holds an entry whose file is gone.
        File.Delete(host.GhostdexFolder + "2.1.png");
        second.Task();
        // CardButton left the story page open, and a refused opening must leave it so.
        Assert.Equal("StoryPage", host.Link.uiManager.currentPage);
        Assert.Contains("[Notice] " + GameTexts.EnglishTexts[SharePageController.GoneNotice], host.LogLines);
        Assert.Equal(shown, new[] { page.nameText.text, page.ageText.text });

        // Sharing from a page whose picture went away since it was shown: a message, no request.
        CardButton(host, "1").Task();
        // Here the file disappears while the page is already showing it, so the share click has to
        // look at the disk again.
        File.Delete(host.GhostdexFolder + "1.1.png");
        host.SharePage().OnShareClick();
        Assert.Empty(host.ShareSheet.Requests);
        Assert.Equal(GameTexts.EnglishTexts[SharePageController.GoneNotice], host.SharePage().noticeText!.text);
    }

    [Fact]
    public void An_entry_with_an_unreadable_record_fills_the_whole_page_with_its_picture_and_unknowns_never_the_last_entrys_data()
    {
        using var host = Game();
        Catalogue.Entry(host, 1, name: "Female", age: 77, said: ["Remember me"]);
        Catalogue.Picture(host, 2, 1, shade: 170);
        File.WriteAllBytes(host.GhostdexFolder + "2.gdat", [1, 2, 3]);
        // Entry 1 goes first to fill every field; any field that entry 2 fails to set would then
        // still show Female, 77 or Remember me.
        CardButton(host, "1").Task();
        CardButton(host, "2").Task();
        var page = host.SharePage();
        var texts = new[] { page.nameText.text, page.is_friendlyText.text, page.ageText.text, page.dateText.text, page.speechText.text };
        Assert.Equal(["<color=#ECC74BFF>Name :</color> Unknown", "<color=#ECC74BFF>Type :</color> Unknown", "<color=#ECC74BFF>Age :</color>Unknown",
            "<color=#ECC74BFF>Transcript</color>\nUnknown", ""], texts);
        Assert.Equal(170, Catalogue.RedOf(page.imageGhost.sprite));
        Assert.True(page.noticeText!.SceneObject.ActiveSelf);
        Assert.Equal(GameTexts.EnglishTexts[SharePageController.RecordNotice], page.noticeText.text);

        // The picture can still be shared; the picture's own time stands in for the record's.
        page.OnShareClick();
        // With no readable date in the record, the time in the share text is the picture file's
        // last write time, in the en-US long form.
        var local = File.GetLastWriteTime(host.GhostdexFolder + "2.1.png");
        Assert.Equal("Captured by Spectrascan - https://spectrascan.app/download - " + local.ToString("h:mm:ss tt", CultureInfo.GetCultureInfo("en-US")),
            host.ShareSheet.Requests.Single().Text!.Replace('\u202F', ' '));
    }

    [Fact]
    public void An_undecodable_picture_shows_the_placeholder_and_a_message()
    {
        using var host = Game();
        Catalogue.Record(host, 4, age: 12);
        // Seven bytes cannot hold a picture, so decoding fails while the record still supplies the
        // age.
        File.WriteAllBytes(host.GhostdexFolder + "4.1.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        CardButton(host, "4").Task();
        var page = host.SharePage();
        Assert.Same(host.Link.pixel, page.imageGhost.sprite);
        Assert.Equal("<color=#ECC74BFF>Age :</color>12", page.ageText.text);
        Assert.Equal(GameTexts.EnglishTexts[SharePageController.PictureNotice], page.noticeText!.text);
        Assert.True(page.noticeText.SceneObject.ActiveSelf);
        // The next readable entry clears the message.
        Catalogue.Entry(host, 5);
        CardButton(host, "5").Task();
        // The notice belongs to the entry shown; a readable entry has to switch it off again.
        Assert.False(page.noticeText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_share_pages_full_picture_is_freed_when_the_page_is_left_or_shows_another_entry()
    {
        using var host = Game();
        Catalogue.Entry(host, 1, shade: 10);
        Catalogue.Entry(host, 2, shade: 20);
        CardButton(host, "1").Task();
        // Held here because the page replaces its sprite with the next entry, and the test must
        // still ask whether the old texture was freed.
        var one = host.SharePage().imageGhost.sprite!.Texture;
        CardButton(host, "2").Task();
        Assert.True(one.IsReleased);
        var two = host.SharePage().imageGhost.sprite!.Texture;
        Assert.False(two.IsReleased);
        host.SharePage().backButton.Click();
        Assert.True(two.IsReleased);
        // The sprite is cleared together with its texture, so the hidden page does not point at a
        // freed picture.
        Assert.Null(host.SharePage().imageGhost.sprite);
    }
}

public class MainPagePhotoTests
{
    [Fact]
    public void Each_capture_shows_its_small_copy_on_the_photo_and_frees_the_one_before()
    {
        // Lifetime and waiting time are both fixed at 1000, so the one ghost lasts through both
        // captures.
        using var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        var g = host.SpawnNow();
        host.Step(2);
        var main = host.MainPage();
        host.Info.SaveGhost(g);
        // The photo is read only after a frame has followed the capture.
        host.Step();
        var first = main.Photo.sprite!.Texture;
        // The photo and the button's preview share one sprite object, so freeing its texture
        // affects both.
        Assert.Same(main.Photo.sprite, host.MainPage().PhotoButton.GetComponent<ShareButtonController>()!.preview!.sprite);
        Assert.True(first.Width <= ThumbnailCache.Width);
        host.Info.SaveGhost(g);
        host.Step();
        Assert.True(first.IsReleased);
        Assert.False(main.Photo.sprite!.Texture.IsReleased);
        // The second capture of the same ghost keeps id 1 and takes picture number 2, and the
        // button must point to that newer file.
        Assert.Equal(host.GhostdexFolder + "1.2.png", main.PhotoButton.GetComponent<ShareButtonController>()!.ghost!.image_path);

        // The catalogue emptied: the placeholder, the button off, the photo freed.
        var second = main.Photo.sprite.Texture;
        // Deleting ghost 1 removes both captures, which leaves the main page nothing to show once
        // it is opened again.
        host.Link.ghostdexManager.deleteGhost(1);
        host.Link.uiManager.ShowPage("MainPage");
        host.Step();
        Assert.True(second.IsReleased);
        Assert.Same(host.Link.pixel, main.Photo.sprite);
        Assert.False(main.PhotoButton.interactable);
    }
}

/// <summary>Pictures decoded beside the game (the desktop): what the pages show while they wait and after.</summary>
public class PictureWaitTests : RestoresCulture
{
    /// <summary>
    /// The usual form, with a single queue; the overload below takes another kind of work and the
    /// way to run it.
    /// </summary>
    private static (HeadlessHost host, ManualWork work) Game() => Game(new ManualWork(), w => w.RunAll());

    private static (HeadlessHost host, T work) Game<T>(T work, Action<T> runAll) where T : IBackgroundWork
    {
        var host = Hosts.Game(tune: i => { i.minWaitingTime = i.maxWaitingTime = 1000; }, configure: s => s.Platform.Work = work);
        host.Started();
        // Runs whatever start-up queued, so that the Pending counts in the tests cover only the
        // jobs the pages ask for.
        runAll(work);
        return (host, work);
    }

    [Fact]
    public void A_card_without_a_small_copy_waits_in_its_frame_and_shows_it_once_made_and_the_next_showing_needs_no_wait()
    {
        var (host, work) = Game();
        // The host arrives in a tuple, so it is handed to a using variable here to be disposed
        // when the test ends.
        using var _ = host;
        Catalogue.Entry(host, 1, shade: 77);
        host.Link.uiManager.ShowPage("StoryPage");
        var card = host.ShownCards().Single().Card();
        // The texts are there at once; only the picture has to wait for the queue.
        Assert.Null(card.imageGhost.sprite);
        Assert.Equal("<color=#ECC74BFF>Age :</color> 42", card.ageText.text);
        Assert.Equal(1, work.Pending);
        work.RunAll();
        // Running the job makes the copy, but the card takes it up in the next frame.
        host.Step();
        Assert.Equal(77, Catalogue.RedOf(card.imageGhost.sprite));

        host.Link.uiManager.ShowPage("MainPage");
        work.RunAll(); // the main page's photo: the same small copy
        host.Step();
        host.Link.uiManager.ShowPage("StoryPage");
        // The copy now lies in the cache, so the card is filled during the showing itself and no
        // job is queued.
        Assert.Equal(0, work.Pending);
        Assert.Equal(77, Catalogue.RedOf(host.ShownCards().Single().Card().imageGhost.sprite));
    }

    [Fact]
    public void A_card_hidden_before_its_copy_came_shows_nothing_of_it()
    {
        var (host, work) = Game();
        using var _ = host;
        Catalogue.Entry(host, 1);
        host.Link.uiManager.ShowPage("StoryPage");
        var card = host.ShownCards().Single().Card();
        // Hides the card while its job is still queued; the job then finishes for a card that no
        // longer wants it.
        host.Link.uiManager.ShowPage("IntroPage");
        work.RunAll();
        host.Step();
        // A late result kept here would hold a texture on a hidden card, and a reused card could
        // show the wrong ghost.
        Assert.Null(card.imageGhost.sprite);
        Assert.Null(card.ShownPicture);
    }

    [Fact]
    public void The_share_page_shows_its_picture_when_decoded_and_drops_one_that_comes_for_an_entry_it_left()
    {
        // The share page's picture is quick work (the player waits for it): held until run, like the slow work.
        var (host, work) = Game(new LanedWork(), w => w.RunAll());
        using var _ = host;
        Catalogue.Entry(host, 1, shade: 11, age: 1);
        Catalogue.Entry(host, 2, shade: 22, age: 2);
        host.Link.uiManager.ShowPage("StoryPage");
        // The listing, then the cards' small copies.
        for (int frame = 0; frame < 3; frame++) { work.RunAll(); host.Step(); }
        // The buttons are gathered while the cards are shown, because opening the share page
        // leaves the list.
        var buttons = host.ShownCards().ToDictionary(c => c.Name, c => c.Card().shareButton);
        buttons["1"].Task();
        var page = host.SharePage();
        Assert.Null(page.imageGhost.sprite);
        Assert.Equal("<color=#ECC74BFF>Age :</color>1", page.ageText.text);
        // Moves the page to entry 2 without going back, while the picture of entry 1 is still
        // waiting.
        host.SharePage().SetupPage(buttons["2"].ghost!);
        // The job for entry 1 is not withdrawn from the queue: both will finish, and the page has
        // to choose by entry.
        Assert.Equal(2, work.Pending);
        work.RunAll();
        host.Step();
        Assert.Equal(22, Catalogue.RedOf(page.imageGhost.sprite));
        Assert.Equal("<color=#ECC74BFF>Age :</color>2", page.ageText.text);
        // A few more frames make sure that the picture of entry 1, shade 11, does not replace
        // shade 22 later on.
        host.Step(3);
        Assert.Equal(22, Catalogue.RedOf(page.imageGhost.sprite));
    }
}
