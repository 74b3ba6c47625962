/*
 * Checks how the catalogue of captured ghosts is filtered, ordered, counted and searched, first on
 * plain lists and then in a running headless game. The first tests build items in memory, hand
 * them with a view to the selection or the counts, and compare the outcome as one string. The page
 * tests write their entries first, open StoryPage and then read the toolbar and the cards; two
 * games given one settings store show what is remembered. The remaining tests send keys, typed
 * text and mouse presses to the search box. Such input acts when a frame is run, so text, caret
 * and drawn positions are read after that frame.
 */
using System.Globalization;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>The Ghostdex page's choice of entries and their order, as a pure function of the catalogue.</summary>
public class GhostdexSelectionTests
{
    /// <summary>
    /// Builds an entry whose record can be read. Id and picture number go into both the path and
    /// the file name, so the two agree, and leaving out the sentences gives an empty transcript,
    /// not a null one.
    /// </summary>
    private static GhostdexItem Item(int id, int picture = 1, string name = "Male", int age = 30, bool friendly = true, params string[] said)
        => new(new GhostdexManager.Ghost($"/g/{id}.{picture}.png", id), id, picture, $"{id}.{picture}.png",
            new GhostdexManager.GhostInfos { name = name, id = id, age = age, is_friendly = friendly, date = "2024-03-05T14:07:09.0000000+00:00", sayed_text = [.. said] });

    /// <summary>
    /// An entry with null infos stands for a record that could not be read: it has an id and a
    /// picture, but no age, sex, temper or transcript to filter or sort by.
    /// </summary>
    private static GhostdexItem NoRecord(int id, int picture = 1)
        => new(new GhostdexManager.Ghost($"/g/{id}.{picture}.png", id), id, picture, $"{id}.{picture}.png", null);

    /// <summary>
    /// Writes the result as "id.picture" pairs in sequence, so one string comparison checks both
    /// which entries passed and their order, and a failure shows the whole order.
    /// </summary>
    private static string Order(IEnumerable<GhostdexItem> items) => string.Join(" ", items.Select(i => $"{i.Id}.{i.Picture}"));

    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");

    [Fact]
    public void Newest_first_is_by_ghost_id_then_picture_number_as_numbers_whatever_order_the_folder_lists()
    {
        // As a folder may list them: 5, 6, 1, 7, 10, 2 (10 after 2 only as text), pictures 10 and 9 of one ghost.
        GhostdexItem[] scrambled = [Item(5), Item(6), Item(1), Item(7), Item(10, 2), Item(2), Item(10, 1), Item(3, 10), Item(3, 9)];
        // Picture 10 of ghost 3 must come before picture 9, which a comparison as text would turn
        // round, just as it would misplace ghost 10.
        Assert.Equal("10.2 10.1 7.1 6.1 5.1 3.10 3.9 2.1 1.1", Order(GhostdexSelection.Select(scrambled, new GhostdexView(), English)));
        // Oldest turns both keys round, not the ghost id alone: 3.9 now precedes 3.10, and 10.1
        // precedes 10.2.
        Assert.Equal("1.1 2.1 3.9 3.10 5.1 6.1 7.1 10.1 10.2", Order(GhostdexSelection.Select(scrambled, new GhostdexView(GhostdexSort.Oldest), English)));
        // Every order of the same entries gives the same page.
        var rng = new Random(4);
        // The fixed seed makes the rounds the same on every run, so a failing order can be
        // repeated.
        for (int round = 0; round < 20; round++)
        {
            // OrderBy computes one key for each element before it sorts, so random keys give a
            // proper shuffle and not a comparison that contradicts itself.
            var shuffled = scrambled.OrderBy(_ => rng.Next()).ToArray();
            Assert.Equal(Order(GhostdexSelection.Select(scrambled, new GhostdexView(), English)), Order(GhostdexSelection.Select(shuffled, new GhostdexView(), English)));
        }
    }

    [Fact]
    public void Age_puts_the_eldest_first_and_most_said_the_longest_transcript_ties_going_to_the_newest()
    {
        GhostdexItem[] items =
        [
            Item(1, age: 80, said: ["a", "b"]),
            Item(2, age: 300, said: ["a"]),
            Item(3, age: 80, said: ["a", "b", "c"]),
            Item(4, age: 12, said: ["a much longer sentence", "b"]),
            NoRecord(5),
        ];
        // 300 leads; ghosts 3 and 1 tie at 80 and the higher id goes first; 12 follows. Ghost 5
        // has the highest id but no age, so it comes last and not first.
        Assert.Equal("2.1 3.1 1.1 4.1 5.1", Order(GhostdexSelection.Select(items, new GhostdexView(GhostdexSort.Age), English)));
        // 3 sentences, then 2 (the longer words first), then 1, then none.
        Assert.Equal("3.1 4.1 1.1 2.1 5.1", Order(GhostdexSelection.Select(items, new GhostdexView(GhostdexSort.MostSaid), English)));
    }

    [Theory]
    [InlineData(TemperFilter.Friendly, SexFilter.All, "4.1 3.1 1.1")]
    [InlineData(TemperFilter.Evil, SexFilter.All, "2.1")]
    [InlineData(TemperFilter.All, SexFilter.Male, "3.1 1.1")]
    [InlineData(TemperFilter.All, SexFilter.Female, "4.1 2.1")]
    [InlineData(TemperFilter.Friendly, SexFilter.Female, "4.1")]
    [InlineData(TemperFilter.Evil, SexFilter.Male, "")]
    [InlineData(TemperFilter.All, SexFilter.All, "5.1 4.1 3.1 2.1 1.1")]
    public void Temper_and_sex_filters_keep_only_matching_ghosts_and_a_record_that_cannot_be_read_only_when_unfiltered(TemperFilter temper, SexFilter sex, string expected)
    {
        // Ghosts 1 and 3 are friendly males, 2 an evil female, 4 a friendly female. Ghost 5 has no
        // known temper or sex, so setting either filter drops it, and it appears in the row where
        // both are All.
        GhostdexItem[] items = [Item(1, name: "Male"), Item(2, name: "Female", friendly: false), Item(3, name: "Male"), Item(4, name: "Female"), NoRecord(5)];
        // The sort is left at its default, newest first, which is why the expected ids run
        // downwards.
        Assert.Equal(expected, Order(GhostdexSelection.Select(items, new GhostdexView(Temper: temper, Sex: sex), English)));
    }

    [Theory]
    // Case and accents do not matter, either way round.
    [InlineData("English", "ÉTÉ", "1")]
    [InlineData("English", "ete", "1")]
    [InlineData("French", "Noël", "2")]
    [InlineData("French", "NOEL", "2")]
    [InlineData("German", "strasse", "3")]
    [InlineData("German", "STRASSE", "3")]
    [InlineData("English", "ANNÉE", "2")]
    // Every word must be said somewhere; words may come from different sentences.
    [InlineData("English", "BEEN", "2 1")]
    [InlineData("English", "been here", "1")]
    [InlineData("English", "   been    forever  ", "1")]
    [InlineData("English", "been ghost", "")]
    [InlineData("English", "", "4 3 2 1")]
    // Turkish: the dotless and dotted I are letters of their own, and their capitals follow the culture.
    [InlineData("Turkish", "İSTANBUL", "4")]
    public void Search_finds_words_of_the_transcript_ignoring_case_and_accents_in_the_culture_of_the_language(string language, string search, string expected)
    {
        // One set of sentences serves all the rows. "BEEN" is said by ghosts 1 and 2, hence "2 1";
        // "been here" leaves ghost 1, as ghost 2 never says "here"; "been ghost" fails because no
        // transcript has the second word.
        GhostdexItem[] items =
        [
            Item(1, said: ["I have been here", "since the été forever"]),
            Item(2, said: ["Joyeux Noël", "Bonne Année, I have been"]),
            Item(3, said: ["Die Straße ist leer"]),
            Item(4, said: ["istanbul is far"]),
        ];
        // The language decides how case is folded. Under Turkish rules the small form of "İ" is
        // "i", so "İSTANBUL" meets "istanbul", while a plain "I" would become the dotless "ı".
        var culture = GhostdexCulture.ForLanguage(Enum.Parse<SystemLanguage>(language));
        var shown = GhostdexSelection.Select(items, new GhostdexView(Search: search), culture);
        Assert.Equal(expected, string.Join(" ", shown.Select(i => i.Id)));
    }

    [Fact]
    public void A_search_passes_no_ghost_without_a_transcript_and_the_filters_combine_with_the_sort()
    {
        // Ghost 3 has a readable record with an empty transcript and ghost 4 has no record; a
        // search must drop both. If an empty transcript passed, ghost 3 at age 50 would stand
        // between 90 and 10.
        GhostdexItem[] items = [Item(1, age: 10, said: ["cold here"]), Item(2, age: 90, said: ["so cold"]), Item(3, age: 50), NoRecord(4)];
        var view = new GhostdexView(GhostdexSort.Age, Search: "COLD");
        Assert.Equal("2.1 1.1", Order(GhostdexSelection.Select(items, view, English)));
    }

    [Fact]
    public void The_counts_take_each_ghost_once_however_many_pictures_it_has()
    {
        GhostdexItem[] items =
        [
            Item(1, 1, "Male", 240, true, "a", "b"),
            Item(1, 2, "Male", 240, true, "a", "b"),
            Item(2, 1, "Female", 18, false, "a", "b", "c", "d"),
            Item(3, 1, "Female", 77, true),
            NoRecord(4),
        ];
        var counts = GhostdexCounts.Of(items);
        // Ghost 1 has two pictures, so it adds two to the pictures but one to the ghosts, friendly
        // and male. Ghost 4 adds to ghosts and pictures alone, which is why tempers and sexes each
        // add up to 3 and not 4. The last four numbers are oldest 240, youngest 18, and 4
        // sentences said by ghost 2.
        Assert.Equal(new GhostdexCounts(4, 5, 2, 1, 1, 2, 240, 18, 4, 2), counts);
        Assert.Equal("4 ghosts, 5 pictures  ·  2 friendly, 1 evil  ·  1 male, 2 female  ·  oldest 240, youngest 18  ·  longest transcript 4 sentences (ghost 2)", counts.Line());
        // With a single ghost the nouns are singular and one age replaces the oldest and youngest
        // pair.
        Assert.Equal("1 ghost, 1 picture  ·  1 friendly, 0 evil  ·  1 male, 0 female  ·  age 30  ·  longest transcript 1 sentence (ghost 9)",
            GhostdexCounts.Of([Item(9, said: ["x"])]).Line());
        // An empty catalogue has no oldest, youngest or longest to name, so the line is a sentence
        // of its own.
        Assert.Equal("No ghost captured yet", GhostdexCounts.Of([]).Line());
    }

    [Fact]
    public void A_ghost_whose_picture_was_never_written_counts_as_a_ghost_but_not_as_a_picture()
    {
        var withPicture = new GhostdexItem(new GhostdexManager.Ghost("/g/1.1.png", 1), 1, 1, "1.1.png",
            new GhostdexManager.GhostInfos { name = "Male", id = 1, age = 30, is_friendly = true, date = "2024-03-05T14:07:09.0000000+00:00", sayed_text = ["a"] });
        // The copy shares the first ghost's record, whose id is still 1. The two ghosts expected
        // below therefore depend on the ids of the item and its entry, not on the one inside the
        // record.
        var missing = withPicture with { Entry = new GhostdexManager.Ghost("/g/2.1.png", 2), Id = 2, FileName = "2.1.png", PictureMissing = true };
        var counts = GhostdexCounts.Of([withPicture, missing]);
        Assert.Equal((2, 1), (counts.Ghosts, counts.Pictures));
        // Only a ghost without its picture: still a ghost of the catalogue, never "none captured".
        Assert.StartsWith("1 ghost, 0 pictures", GhostdexCounts.Of([missing]).Line());
    }

    [Fact]
    public void The_view_is_kept_in_the_settings_and_stored_nonsense_gives_the_defaults()
    {
        var settings = new MemorySettingsStore();
        // An empty store must load as the default view, which is what a first start sees.
        Assert.Equal(new GhostdexView(), GhostdexView.Load(settings));
        var view = new GhostdexView(GhostdexSort.MostSaid, TemperFilter.Evil, SexFilter.Female, "Noël");
        view.Save(settings);
        Assert.Equal(view, GhostdexView.Load(settings));

        // Neither 99 nor -1 is accepted as a choice, and each setting falls back by itself. The
        // overlong search is cut to the limit instead of being thrown away, so its length is
        // checked and not an empty text.
        settings.SetInt(GhostdexView.SortSetting, 99);
        settings.SetInt(GhostdexView.TemperSetting, -1);
        settings.SetString(GhostdexView.SearchSetting, new string('a', 5000));
        var loaded = GhostdexView.Load(settings);
        Assert.Equal(GhostdexSort.Newest, loaded.Sort);
        Assert.Equal(TemperFilter.All, loaded.Temper);
        Assert.Equal(GhostdexView.MaxSearchLength, loaded.Search.Length);
    }
}

/// <summary>The Ghostdex page with its sort, filters, search box and counts, in the running game.</summary>
public class GhostdexPageViewTests : RestoresCulture
{
    /// <summary>
    /// Two games given the same store stand for closing the game and starting it again; without a
    /// store nothing is handed over between tests.
    /// </summary>
    private static HeadlessHost Game(MemorySettingsStore? settings = null) => Hosts.Quiet(settings);

    /// <summary>
    /// Finds the toolbar beneath the story page of the given game. Call it again after starting
    /// another game, since the old toolbar belongs to the old scene.
    /// </summary>
    private static GhostdexToolbar Toolbar(HeadlessHost host) => host.Story().SceneObject.GetComponentInChildren<GhostdexToolbar>()!;

    [Fact]
    public void Esc_while_typing_in_the_search_ends_the_typing_keeps_the_text_and_the_next_Esc_goes_back()
    {
        using var host = Game();
        Catalogue.Entry(host, 1, said: ["Il fait froid ici"]);
        Catalogue.Entry(host, 2, said: ["Je suis là"]);
        // MainPage is shown first so that going back from StoryPage has somewhere to lead.
        host.Link.uiManager.ShowPage("MainPage");
        host.Link.uiManager.ShowPage("StoryPage");
        var bar = Toolbar(host);
        bar.search.button.Click();
        bar.search.Type("froid");
        // The first Back ends the typing and must leave page, text and filter alone: "froid" still
        // keeps ghost 2 off the page.
        Assert.Equal(BackNavigation.Result.StoppedTyping, BackNavigation.Back(host.Scene));
        Assert.False(bar.search.Editing);
        Assert.Equal("froid", bar.search.text);
        Assert.Equal("StoryPage", host.Link.uiManager.currentPage);
        Assert.Equal(["1"], host.ShownCards().Select(c => c.Name));
        Assert.Equal(BackNavigation.Result.WentBack, BackNavigation.Back(host.Scene));
        Assert.Equal("MainPage", host.Link.uiManager.currentPage);
    }

    [Fact]
    public void Cards_come_newest_first_by_id_and_picture_whatever_order_the_files_were_written_in()
    {
        using var host = Game();
        // Ids are written out of order, so the order of the cards cannot come from the order of
        // writing.
        foreach (int id in new[] { 5, 6, 1, 7, 10, 2, 9 }) Catalogue.Entry(host, id, age: 20 + id);
        // With pictures 1, 2 and 11, ghost 9 also shows that picture numbers are compared as
        // numbers: 11, 2, 1.
        Catalogue.Picture(host, 9, 2);
        Catalogue.Picture(host, 9, 11);
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal(["10", "9", "9", "9", "7", "6", "5", "2", "1"], host.ShownCards().Select(c => c.Name));
        // Cards are named by ghost id alone, so the three cards of ghost 9 are told apart by their
        // image file. Skip(1) passes over ghost 10.
        Assert.Equal(["9.11.png", "9.2.png", "9.1.png"], host.ShownCards().Skip(1).Take(3).Select(c => Path.GetFileName(c.Card().shareButton.ghost!.image_path)));
        // The bottom content must stay the last child after the cards are built, or it would be
        // laid out among them.
        Assert.Same(host.Story().bottomContent, host.Story().contentParent.Children[^1]);
    }

    [Fact]
    public void The_toolbar_sorts_and_filters_the_cards_keeps_the_choice_in_the_settings_and_the_next_game_starts_with_it()
    {
        var settings = new MemorySettingsStore();
        // The first game is disposed before the second opens, so the settings store is all that
        // links them.
        using (var host = Game(settings))
        {
            Catalogue.Entry(host, 1, name: "Male", age: 90, friendly: true, said: ["Il fait froid ici"]);
            Catalogue.Entry(host, 2, name: "Female", age: 15, friendly: false, said: ["Où êtes-vous"]);
            Catalogue.Entry(host, 3, name: "Female", age: 60, friendly: true, said: ["Je suis là", "Où est la lumière"]);
            host.Link.uiManager.ShowPage("StoryPage");
            var bar = Toolbar(host);
            bar.sortButtons[2].Click(); // age
            // Ages 90, 60 and 15 give 1, 3, 2, an order that neither newest nor oldest first would
            // produce.
            Assert.Equal(["1", "3", "2"], host.ShownCards().Select(c => c.Name));
            bar.sexButtons[2].Click(); // female
            Assert.Equal(["3", "2"], host.ShownCards().Select(c => c.Name));
            // Just the "Showing 2 of 3" part follows the filters. The counts after it describe the
            // whole catalogue, so the hidden male ghost is still in them.
            Assert.StartsWith("Showing 2 of 3  ·  3 ghosts, 3 pictures  ·  2 friendly, 1 evil  ·  1 male, 2 female", host.Story().countsText!.text);

            // Typing in the search box: accents and case do not matter.
            bar.search.button.Click();
            // The trailing space separates this word from the next piece, because Type adds to the
            // text already there: "OU " and then "LUMIERE" make "OU LUMIERE".
            bar.search.Type("OU ");
            Assert.Equal(["3", "2"], host.ShownCards().Select(c => c.Name));
            bar.search.Type("LUMIERE");
            Assert.Equal(["3"], host.ShownCards().Select(c => c.Name));
            // Evil and female leave ghost 2, which never says "lumière", so the filters and the
            // search together let nothing through.
            bar.temperButtons[2].Click(); // evil: nothing left
            Assert.Empty(host.ShownCards());
            Assert.Equal(GameTexts.EnglishTexts[StoryPageController.NoMatchText], host.Story().bottomText!.text);
            Assert.True(host.Story().bottomContent.ActiveSelf);
        }
        // The search is stored as it was typed, in capitals and without accents; the folding is
        // done when matching and does not change the text.
        Assert.Equal(new GhostdexView(GhostdexSort.Age, TemperFilter.Evil, SexFilter.Female, "OU LUMIERE"), GhostdexView.Load(settings));

        using (var host = Game(settings))
        {
            // Ghost 4 is evil, female and says both words, so it passes every part of the
            // remembered view and shows without a button being touched.
            Catalogue.Entry(host, 4, name: "Female", friendly: false, said: ["ou ... lumière"]);
            host.Link.uiManager.ShowPage("StoryPage");
            Assert.Equal("OU LUMIERE", Toolbar(host).search.text);
            Assert.Equal(["4"], host.ShownCards().Select(c => c.Name));
            // Clearing must empty the stored search too: the three buttons below reset temper, sex
            // and sort, and the view loaded at the end equals the default only if the search is
            // empty as well.
            Toolbar(host).clearButton!.Click();
            Assert.Equal(["4"], host.ShownCards().Select(c => c.Name));
            Toolbar(host).temperButtons[0].Click();
            Toolbar(host).sexButtons[0].Click();
            Toolbar(host).sortButtons[0].Click();
            Assert.Equal(["4"], host.ShownCards().Select(c => c.Name));
            Assert.Equal(new GhostdexView(), GhostdexView.Load(settings));
        }
    }

    [Fact]
    public void The_search_box_takes_typed_text_and_backspace_only_while_typing_and_shows_it_as_typed()
    {
        using var host = Game();
        // The transcript holds markup as plain characters, so the search for "<color" below has
        // something to find literally.
        Catalogue.Entry(host, 1, said: ["<color=#FF0000FF>red</color>"]);
        host.Link.uiManager.ShowPage("StoryPage");
        var field = Toolbar(host).search;
        var input = (ScriptedInput)host.Scene.Platform.Input;
        // The box has not been clicked yet, so this text must go nowhere.
        input.TypedText = "ignored";
        host.Step();
        input.EndFrame();
        Assert.Equal("", field.text);

        field.button.Click();
        // Input is set, Step lets the game see it and EndFrame closes the frame. Keep the three in
        // this order: the Backspace frame below must take off one letter and not type "<color"
        // again.
        input.TypedText = "<color";
        host.Step();
        input.EndFrame();
        Assert.Equal("<color", field.text);
        // With rich text off, "<color" is drawn as characters and not read as the start of a tag.
        // The "|" in the label is the caret and is no part of the field's text.
        Assert.False(field.label.RichText);
        Assert.Equal("<color|", field.label.text);
        input.KeyDown(Key.Backspace);
        host.Step();
        input.EndFrame();
        input.KeyUp(Key.Backspace);
        Assert.Equal("<colo", field.text);
        Assert.Equal(["1"], host.ShownCards().Select(c => c.Name));
        input.KeyDown(Key.Enter);
        host.Step();
        input.EndFrame();
        input.KeyUp(Key.Enter);
        Assert.False(field.Editing);
        Assert.Equal("<colo", field.label.text);
    }
}

/// <summary>The search box driven from the keyboard alone, with input routed as the window routes it.</summary>
public class GhostdexSearchKeyboardTests : RestoresCulture
{
    [Fact]
    public void Tab_to_the_search_box_Enter_types_Space_stays_in_the_text_and_Enter_ends_the_typing()
    {
        // Equal lower and upper waiting times leave no range to draw from, so the wait is the same
        // on every run.
        using var p = new Player(new HeadlessHost(new HeadlessOptions
        {
            Devices = new DeviceOptions { Editor = true, GrantCamera = true },
            Configure = s => { var i = Hosts.InfoOf(s); i.minWaitingTime = i.maxWaitingTime = 1000; },
        }));
        p.Host.Started();
        Catalogue.Entry(p.Host, 1, said: ["a b"]);
        p.Pages.ShowPage("StoryPage");
        p.Frame();
        var field = p.Host.Story().SceneObject.GetComponentInChildren<GhostdexToolbar>()!.search;
        // The number of Tab presses is bounded, so a box that cannot be reached fails the
        // assertion below and does not hang the test.
        for (int i = 0; i < 60 && p.Ui.Focused != field.SceneObject; i++)
        {
            p.Input.KeyDown(Key.Tab);
            p.Frame();
            p.Input.KeyUp(Key.Tab);
        }
        Assert.Same(field.SceneObject, p.Ui.Focused);

        // Sends a key and the character it types in the same frame. Space depends on this: it
        // arrives as a key press and as " ", and must go into the text without pressing the
        // focused box.
        void Key1(Key k, string typed = "")
        {
            p.Input.KeyDown(k);
            p.Input.TypedText = typed;
            p.Frame();
            p.Input.KeyUp(k);
        }
        Key1(Key.Enter);
        Assert.True(field.Editing);
        Key1(Key.A, "a");
        Key1(Key.Space, " ");
        Key1(Key.B, "b");
        Assert.True(field.Editing);
        Assert.Equal("a b", field.text);
        Key1(Key.Enter);
        Assert.False(field.Editing);
        Assert.Equal("a b", p.Host.Story().View.Search);
        Assert.Single(p.Host.ShownCards());
    }

    /// <summary>
    /// Common start for the keyboard and mouse tests: a game with StoryPage open and the search box
    /// already being typed in. It owns the player, so dispose of it to end the game.
    /// </summary>
    private sealed class TypingPlayer : IDisposable
    {
        public readonly Player P;
        /// <summary>
        /// Field initialisers run before the constructor body, so the clipboard exists when
        /// Configure hands it to the platform. Tests can then fill it without touching the
        /// desktop's own.
        /// </summary>
        public readonly RecordingClipboard Clipboard = new();
        public readonly TextField Field;

        public TypingPlayer()
        {
            P = new Player(new HeadlessHost(new HeadlessOptions
            {
                Devices = new DeviceOptions { Editor = true, GrantCamera = true },
                Configure = s =>
                {
                    var i = Hosts.InfoOf(s);
                    i.minWaitingTime = i.maxWaitingTime = 1000;
                    s.Platform.Clipboard = Clipboard;
                },
            }));
            P.Host.Started();
            P.Pages.ShowPage("StoryPage");
            P.Frame();
            Field = P.Host.Story().SceneObject.GetComponentInChildren<GhostdexToolbar>()!.search;
            Field.button.Click();
            P.Frame();
        }

        /// <summary>
        /// Plays keys as the window passes them: "Home", "S+Left" (Shift held), "C+BS" (Ctrl held),
        /// "Del", "Tab", and 'text' for characters typed.
        /// </summary>
        public void Play(string keys)
        {
            // Spaces separate the tokens, so a typed space is written as "_" within quotes, and
            // "_" itself cannot be typed this way.
            foreach (var token in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token.StartsWith('\''))
                {
                    // A quoted token arrives whole in one frame. Tests that care about separate
                    // typing steps, such as those for undo, must split the text into several
                    // tokens.
                    P.Input.TypedText = token.Trim('\'').Replace('_', ' ');
                    P.Frame();
                    continue;
                }
                var parts = token.Split('+');
                // Everything before the last "+" is a held key: "C+S+Z" holds Ctrl and Shift and
                // presses Z. Any prefix other than S counts as Ctrl.
                var held = parts[..^1].Select(m => m == "S" ? Key.LeftShift : Key.LeftControl).ToList();
                var key = parts[^1] switch { "BS" => Key.Backspace, "Del" => Key.Delete, var k => Enum.Parse<Key>(k) };
                // Modifiers go down before the key and come up after the frame, so the frame sees
                // them together. Releasing earlier would turn "C+V" into a plain V.
                foreach (var h in held) P.Input.KeyDown(h);
                P.Input.KeyDown(key);
                P.Frame();
                P.Input.KeyUp(key);
                foreach (var h in held) P.Input.KeyUp(h);
            }
        }

        public void Dispose() => P.Dispose();
    }

    /// <summary>
    /// Each row starts from "hello brave world" with the caret at the end. Left twice puts it
    /// between "wor" and "ld", so Backspace takes the "r" and Delete the "l". With "ld" selected, a
    /// plain Left or Right goes to that end of the selection and no further, giving "worZld" or
    /// "worldZ". Ctrl+Right stops at the end of a word, hence "braveY".
    /// </summary>
    [Theory]
    [InlineData("Home 'X'", "Xhello brave world")]
    [InlineData("Left Left BS", "hello brave wold")]
    [InlineData("Left Left Del", "hello brave word")]
    [InlineData("C+BS", "hello brave ")]
    [InlineData("C+Left C+Left Del", "hello rave world")]
    [InlineData("Home C+Del", " brave world")]
    [InlineData("Home C+Right C+Right 'Y'", "hello braveY world")]
    [InlineData("C+A 'new'", "new")]
    [InlineData("S+Home BS", "")]
    [InlineData("S+Left S+Left Left 'Z'", "hello brave worZld")]
    [InlineData("S+Left S+Left Right 'Z'", "hello brave worldZ")]
    [InlineData("S+Left S+Left S+Left C+X Home C+V", "rldhello brave wo")]
    [InlineData("Home S+Right S+Right C+C End C+V", "hello brave worldhe")]
    [InlineData("Home S+End 'gone'", "gone")]
    [InlineData("Home End '!'", "hello brave world!")]
    public void The_search_box_edits_as_a_desktop_text_box(string keys, string expected)
    {
        using var t = new TypingPlayer();
        t.Play("'hello_brave_world'");
        Assert.Equal("hello brave world", t.Field.text);
        t.Play(keys);
        Assert.True(t.Field.Editing);
        Assert.Equal(expected, t.Field.text);
        // The cards follow what the box holds.
        Assert.Equal(expected, t.P.Host.Story().View.Search);
    }

    [Fact]
    public void Characters_typed_with_AltGr_as_Ctrl_and_Alt_are_typed_and_no_shortcut()
    {
        using var t = new TypingPlayer();
        t.Play("'mail'");
        // AltGr+Q on a German keyboard under Windows: Ctrl and Alt held, "@" typed.
        t.P.Input.KeyDown(Key.LeftControl);
        // This Alt tells AltGr from a shortcut: Ctrl is held as well, yet "@" has to be typed.
        t.P.Input.KeyDown(Key.RightAlt);
        t.P.Input.KeyDown(Key.Q);
        t.P.Input.TypedText = "@";
        t.P.Frame();
        t.P.Input.KeyUp(Key.Q);
        // A with both modifiers still held and nothing typed must not act as Ctrl+A, so the
        // selection checked below stays empty.
        t.P.Input.KeyDown(Key.A);
        t.P.Frame();
        t.P.Input.KeyUp(Key.A);
        t.P.Input.KeyUp(Key.RightAlt);
        t.P.Input.KeyUp(Key.LeftControl);
        Assert.Equal("mail@", t.Field.text);
        Assert.Equal("", t.Field.Selected);
    }

    [Fact]
    public void The_selection_shows_in_the_accent_colour_and_typed_markup_stays_text()
    {
        using var t = new TypingPlayer();
        // The caret goes from 5 to 4, before "c", and two Shift+Left select characters 2 and 3,
        // "b>", leaving it at 2.
        t.Play("'a<b>c' Left S+Left S+Left");
        Assert.Equal("b>", t.Field.Selected);
        Assert.True(t.Field.label.RichText);
        // Colouring the selection needs rich text, so the typed "<" is replaced by
        // Markup.LessThan; otherwise "<b>" could be read as a tag. The caret stands before the
        // selection because it was extended to the left.
        Assert.Equal("a" + Markup.LessThan + "|" + UiStyle.AccentTag + "b></color>c", t.Field.label.text);
        t.Play("Right");
        Assert.Equal("", t.Field.Selected);
        Assert.False(t.Field.label.RichText);
        Assert.Equal("a<b>|c", t.Field.label.text);
    }

    /// <summary>
    /// A CR LF pair becomes one space and the line break at the end leaves none. A tab turns into a
    /// space, the control character is dropped, and the no-break space is kept.
    /// </summary>
    [Theory]
    [InlineData("line one\r\nline two\n", "line one line two")]
    [InlineData("\tghost\u0007s\u00A0", " ghosts\u00A0")]
    [InlineData("幽霊 👻 ça", "幽霊 👻 ça")]
    public void A_paste_comes_in_as_one_line_at_the_caret(string clipboard, string expected)
    {
        using var t = new TypingPlayer();
        t.Clipboard.TrySetText(clipboard, out _);
        t.Play("C+V");
        Assert.Equal(expected, t.Field.text);
        // The caret counts UTF-16 units, as string.Length does, so the 👻 moves it by two.
        Assert.Equal(expected.Length, t.Field.Caret);
    }

    [Fact]
    public void A_paste_longer_than_the_box_takes_what_fits_and_the_typing_goes_on()
    {
        using var t = new TypingPlayer();
        // The caret stands between "a" and "b", so the paste may fill what those two leave:
        // MaxSearchLength - 2.
        t.Play("'ab' Left");
        t.Clipboard.TrySetText(new string('x', 300) + "👻", out _);
        t.Play("C+V");
        Assert.Equal("a" + new string('x', GhostdexView.MaxSearchLength - 2) + "b", t.Field.text);
        // A full box takes nothing more, and the text stays whole.
        t.Play("'y'");
        Assert.Equal(GhostdexView.MaxSearchLength, t.Field.text.Length);
        // The selected text gives up its room before the paste is measured, so a full box takes
        // MaxSearchLength characters again.
        t.Play("C+A C+V");
        Assert.Equal(new string('x', GhostdexView.MaxSearchLength), t.Field.text);
    }

    [Fact]
    public void A_text_longer_than_the_box_shows_the_end_the_caret_is_at()
    {
        using var t = new TypingPlayer();
        t.Play("'" + new string('w', 90) + "'");
        // The caret is at the end, so the start is cut away. Home turns this round, and once the
        // typing ends the start shows again even though End was pressed last.
        Assert.Equal(LongLineCut.CutStart, t.Field.label.LongLine);
        t.Play("Home");
        Assert.Equal(LongLineCut.CutEnd, t.Field.label.LongLine);
        Assert.StartsWith("|", t.Field.label.text);
        t.Play("End Enter");
        Assert.False(t.Field.Editing);
        Assert.Equal(LongLineCut.CutEnd, t.Field.label.LongLine);
    }

    // The line of the box as last drawn (its caret included) and where the player points to put the
    // caret before the drawn character at `drawnIndex` (a pixel to its right: the nearer edge is that one).
    private static (TextBox Box, string Shown) Drawn(TypingPlayer t)
        => t.P.Ui.TextBoxes.Single(b => b.Owner == t.Field.label.SceneObject) is var b ? (b, b.Text) : default;

    /// <summary>
    /// Turns a position in the drawn line into a screen point by measuring the text before it in
    /// the box's own font. The index counts drawn characters, including a caret or an ellipsis.
    /// </summary>
    private static System.Numerics.Vector2 AtDrawn(TypingPlayer t, int drawnIndex)
    {
        var (box, shown) = Drawn(t);
        float x = box.Rect.X + t.P.Host.Scene.Platform.TextMeasurer.Measure(shown[..drawnIndex], box.FontPixels).X;
        return new(x + 1, box.Rect.Center.Y);
    }

    // Before the character at `index` of the text, on the line as drawn (the caret's "|" before it counts).
    private static System.Numerics.Vector2 Before(TypingPlayer t, int index)
    {
        // With the caret at 3 the line reads "hel|lo ...", so text index 14 is drawn at 15 while
        // index 1 stays at 1. This works for a line drawn uncut whose text has no "|" of its own;
        // for a shortened line use AtDrawn.
        int caret = Drawn(t).Shown.IndexOf('|');
        return AtDrawn(t, caret >= 0 && index > caret ? index + 1 : index);
    }

    /// <summary>
    /// Press and release each get a frame of their own. With release false the button stays down,
    /// so the caller can drag and must release it; Shift is held for the press alone.
    /// </summary>
    private static void Point(TypingPlayer t, System.Numerics.Vector2 at, bool shift = false, bool release = true)
    {
        t.P.Input.MoveMouseTo(at);
        if (shift) t.P.Input.KeyDown(Key.LeftShift);
        t.P.Input.Press(MouseButton.Left);
        t.P.Frame();
        if (shift) t.P.Input.KeyUp(Key.LeftShift);
        if (!release) return;
        t.P.Input.Release(MouseButton.Left);
        t.P.Frame();
    }

    [Theory]
    [InlineData("Enter", 6)] // the box not being typed in: the press starts the typing there
    [InlineData("Enter", 0)]
    [InlineData("Enter", 17)]
    [InlineData("", 6)] // typing, the caret at the end
    [InlineData("", 12)]
    [InlineData("Home Right Right Right", 14)] // the caret shown before the place pointed at
    [InlineData("Home Right Right Right", 1)]
    [InlineData("Home S+End", 9)] // a selection drawn in its colour
    public void A_press_puts_the_caret_under_the_pointer(string before, int index)
    {
        using var t = new TypingPlayer();
        t.Play("'hello_brave_world' " + before);
        // The place is worked out after the keys have been played, since the caret they leave
        // behind shifts the characters drawn after it.
        Point(t, Before(t, index));
        Assert.True(t.Field.Editing);
        Assert.Equal(index, t.Field.Caret);
        Assert.Equal("", t.Field.Selected);
        t.Play("'X'");
        Assert.Equal("hello brave world".Insert(index, "X"), t.Field.text);
    }

    [Fact]
    public void A_press_beside_the_text_puts_the_caret_at_its_nearer_end_and_a_long_line_is_read_as_drawn()
    {
        using var t = new TypingPlayer();
        t.Play("'hello' Enter");
        // The rectangle is that of the whole button, so the points near its edges lie beside the
        // text and not on a letter.
        var field = t.Field.button.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Point(t, new(field.Right - 4, field.Center.Y));
        Assert.Equal(5, t.Field.Caret);
        Point(t, new(field.X + 2, field.Center.Y));
        Assert.Equal(0, t.Field.Caret);

        // A text longer than the box shows its end after an ellipsis: the characters pointed at are those drawn.
        string text = string.Concat(Enumerable.Repeat("abcdefghij", 6));
        t.Play("C+A '" + text + "'");
        var (_, shown) = Drawn(t);
        Assert.StartsWith(TextLayout.Ellipsis, shown);
        Assert.EndsWith("hij|", shown);
        // The drawn line ends in "hij|", so four characters from its end is the "h". In the text,
        // which has no caret, that is three from the end.
        Point(t, AtDrawn(t, shown.Length - 4)); // before the "h" of the last "hij"
        Assert.Equal(text.Length - 3, t.Field.Caret);
        t.Play("'_'");
        Assert.EndsWith("g hij", t.Field.text);
    }

    [Fact]
    public void A_drag_selects_either_way_and_Shift_with_a_press_extends_the_selection()
    {
        using var t = new TypingPlayer();
        t.Play("'hello_brave_world'");
        // The press at 6 stays down and fixes one end of the selection; the drag to 9 covers
        // characters 6 to 8, "bra".
        Point(t, Before(t, 6), release: false);
        t.P.Input.MoveMouseTo(Before(t, 9));
        t.P.Frame();
        Assert.Equal("bra", t.Field.Selected);
        // The last move and the release fall in one frame, and the selection must still reach 11.
        t.P.Input.MoveMouseTo(Before(t, 11));
        t.P.Input.Release(MouseButton.Left);
        t.P.Frame();
        Assert.Equal("brave", t.Field.Selected);
        Assert.Equal(11, t.Field.Caret);
        // Moving the mouse afterwards changes nothing.
        t.P.Input.MoveMouseTo(Before(t, 17));
        t.P.Frame();
        Assert.Equal("brave", t.Field.Selected);

        // Backwards: the caret at the start of the selection.
        Point(t, Before(t, 11), release: false);
        // The selected word is the same as before, but the caret follows the pointer and so ends
        // at 6, not 11.
        t.P.Input.MoveMouseTo(Before(t, 6));
        t.P.Frame();
        t.P.Input.Release(MouseButton.Left);
        t.P.Frame();
        Assert.Equal("brave", t.Field.Selected);
        Assert.Equal(6, t.Field.Caret);

        t.P.Frame(60); // not a double press
        Point(t, Before(t, 0));
        // The press at 0 sets the fixed end and Shift extends from it to 5. The later Shift press
        // at 11 keeps that same end, giving "hello brave" and not just the added part.
        Point(t, Before(t, 5), shift: true);
        Assert.Equal("hello", t.Field.Selected);
        t.P.Frame(60);
        Point(t, Before(t, 11), shift: true);
        Assert.Equal("hello brave", t.Field.Selected);
        t.Play("'bye'");
        Assert.Equal("bye world", t.Field.text);
    }

    [Fact]
    public void A_double_press_selects_a_word_a_triple_press_the_whole_text_and_slow_presses_only_move_the_caret()
    {
        using var t = new TypingPlayer();
        t.Play("'hello_brave_world' Enter");
        // Character 8 is the "a" of "brave". The point is worked out once and reused, so the
        // repeated presses fall on the same spot.
        var inBrave = Before(t, 8);
        Point(t, inBrave);
        Point(t, inBrave);
        Assert.Equal("brave", t.Field.Selected);
        Point(t, inBrave);
        Assert.Equal("hello brave world", t.Field.Selected);

        // Sixty frames are longer than the multi-press time, so the next press starts a new count
        // and is not a fourth one.
        t.P.Frame(60);
        // At the end of a word (after its last letter) it is that word; on the space between, the space.
        Point(t, Before(t, 5));
        Point(t, Before(t, 5));
        Assert.Equal("hello", t.Field.Selected);

        // A double press held and dragged selects whole words.
        t.P.Frame(60);
        Point(t, inBrave);
        // The second press has chosen "brave" and stays down; dragging to 14, inside "world",
        // takes in all of that word.
        Point(t, inBrave, release: false);
        t.P.Input.MoveMouseTo(Before(t, 14));
        t.P.Frame();
        t.P.Input.Release(MouseButton.Left);
        t.P.Frame();
        Assert.Equal("brave world", t.Field.Selected);

        // Two presses half a second and more apart are two clicks.
        t.P.Frame(60);
        Point(t, inBrave);
        // The limit is turned into frames at 60 a second and one is added, so the second press
        // comes just after it and merely places the caret.
        t.P.Frame((int)(TextField.MultiPressSeconds * 60) + 1);
        Point(t, inBrave);
        Assert.Equal("", t.Field.Selected);
        Assert.Equal(8, t.Field.Caret);
    }

    /// <summary>
    /// The five typed pieces make three undo steps, "hello ", "brave " and "world", a space
    /// belonging to the word before it. Backspaces in a row form one step, while two Ctrl+Backspace
    /// are two. In the row with Left, the last Backspace turns "wor" into "wr", and undo restores
    /// just that.
    /// </summary>
    [Theory]
    [InlineData("C+Z", "hello brave ")] // the last word typed
    [InlineData("C+Z C+Z C+Z", "")]
    [InlineData("C+Z C+Z C+Z C+Z", "")] // nothing more to undo
    [InlineData("C+Z C+Y", "hello brave world")]
    [InlineData("C+Z C+Z C+S+Z", "hello brave ")]
    [InlineData("C+Z C+Z C+Z C+Y C+Y C+Y C+Y", "hello brave world")]
    [InlineData("C+Z 'there' C+Y", "hello brave there")] // a new change leaves nothing to redo
    [InlineData("BS BS BS C+Z", "hello brave world")] // Backspace held: one step
    [InlineData("BS BS Left BS C+Z", "hello brave wor")] // the caret moved: a step of its own
    [InlineData("Home Del Del C+Z", "hello brave world")]
    [InlineData("C+BS C+BS C+Z", "hello brave ")]
    [InlineData("C+A C+X C+Z", "hello brave world")]
    [InlineData("C+A C+C End C+V C+Z", "hello brave world")]
    [InlineData("C+A C+C End C+V C+Z C+Y", "hello brave worldhello brave world")]
    [InlineData("S+Home 'new' C+Z", "hello brave world")]
    [InlineData("Home S+Right 'J' C+Z C+Z", "hello brave ")]
    public void Ctrl_Z_undoes_the_last_change_and_Ctrl_Y_or_Ctrl_Shift_Z_does_it_again(string keys, string expected)
    {
        using var t = new TypingPlayer();
        t.Play("'hello' '_' 'brave' '_' 'world'");
        Assert.Equal("hello brave world", t.Field.text);
        t.Play(keys);
        Assert.Equal(expected, t.Field.text);
        Assert.True(t.Field.Editing);
        // The cards follow what the box holds.
        Assert.Equal(expected, t.P.Host.Story().View.Search);
    }

    [Fact]
    public void An_undo_brings_back_the_selection_and_stops_at_a_text_the_game_put_in()
    {
        using var t = new TypingPlayer();
        // Left and two Shift+Left select "os" with the caret at 2, and "x" replaces it, leaving
        // the caret at 3. Undo must bring back text, selection and caret together, and redo the
        // state after the "x".
        t.Play("'ghost' Left S+Left S+Left 'x'");
        Assert.Equal("ghxt", t.Field.text);
        t.Play("C+Z");
        Assert.Equal("ghost", t.Field.text);
        Assert.Equal("os", t.Field.Selected);
        Assert.Equal(2, t.Field.Caret);
        t.Play("C+Y");
        Assert.Equal("ghxt", t.Field.text);
        Assert.Equal(3, t.Field.Caret);

        // A text the game puts in (as the archive dialog proposes a name) is where undoing stops.
        t.Field.text = "spectrascan-ghostdex.zip";
        // Setting the text from code clears what could be undone, so "ghost" must not come back.
        // Backspace then starts a new history with the set text as its oldest state.
        t.Play("C+Z C+Z");
        Assert.Equal("spectrascan-ghostdex.zip", t.Field.text);
        t.Play("BS C+Z");
        Assert.Equal("spectrascan-ghostdex.zip", t.Field.text);
    }

    [Fact]
    public void Tab_ends_the_typing_and_goes_on_to_the_next_control()
    {
        using var t = new TypingPlayer();
        t.Play("'a' Tab");
        Assert.False(t.Field.Editing);
        Assert.NotNull(t.P.Ui.Focused);
        // It is not enough that the typing stops: the focus must also have moved on from the box.
        Assert.NotSame(t.Field.SceneObject, t.P.Ui.Focused);
        // What is typed next (a Space pressing the control Tab chose) no longer goes into the box.
        t.Play("'_b'");
        Assert.Equal("a", t.Field.text);
    }
}
