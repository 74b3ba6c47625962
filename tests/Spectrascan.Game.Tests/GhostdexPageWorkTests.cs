using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>Work beside the game that holds every job, quick or slow (a slow machine), its two lanes apart: the quick jobs can run while the slow ones still wait.</summary>
internal sealed class LanedWork : IBackgroundWork
{
    private readonly List<Action> _slow = new(), _soon = new();

    public int SlowPending => _slow.Count;

    public int Pending => _slow.Count + _soon.Count;

    public Task<T> Run<T>(Func<T> work) => Hold(_slow, work);

    public Task<T> RunSoon<T>(Func<T> work) => Hold(_soon, work);

    private static Task<T> Hold<T>(List<Action> lane, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        lane.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task;
    }

    public void RunQuick() => RunLane(_soon);

    /// <summary>Runs only the quick job queued first (a page's jobs in the order it asked for them).</summary>
    public void RunFirstQuick()
    {
        var first = _soon[0];
        _soon.RemoveAt(0);
        first();
    }

    public void RunAll()
    {
        while (_soon.Count > 0 || _slow.Count > 0)
        {
            RunLane(_soon);
            RunLane(_slow);
        }
    }

    private static void RunLane(List<Action> lane)
    {
        while (lane.Count > 0)
        {
            var queued = lane.ToArray();
            lane.Clear();
            foreach (var a in queued) a();
        }
    }
}

/// <summary>
/// The Ghostdex pages' work kept off the frame: sorting and filtering beside the game, the cards'
/// pictures shown a few a frame, a ghost's large picture made no taller than the window.
/// </summary>
public class GhostdexPageWorkTests : RestoresCulture
{
    private static (HeadlessHost host, T work) Game<T>(T work) where T : IBackgroundWork
    {
        var host = Hosts.Game(tune: i => { i.minWaitingTime = i.maxWaitingTime = 1000; }, configure: s => s.Platform.Work = work);
        host.Started();
        return (host, work);
    }

    private static List<string> CardNames(HeadlessHost host) => host.ShownCards().Select(c => c.Name).ToList();

    private static GhostdexToolbar Toolbar(HeadlessHost host) => host.Scene.AllComponents<GhostdexToolbar>().Single();

    [Fact]
    public void A_new_order_or_filter_is_chosen_beside_the_game_the_cards_keep_the_last_one_until_then_and_only_the_latest_is_laid_out()
    {
        var (host, work) = Game(new LanedWork());
        using var _ = host;
        work.RunAll();
        for (int id = 1; id <= 4; id++) Catalogue.Entry(host, id, age: 10 * id, friendly: id % 2 == 0);
        host.Link.uiManager.ShowPage("StoryPage");
        var story = host.Story();
        Assert.True(story.IsReading);
        Assert.Empty(host.ShownCards());
        work.RunAll();
        host.Step();
        Assert.False(story.IsReading);
        Assert.Equal(["4", "3", "2", "1"], CardNames(host));

        // Oldest first, then only the friendly ones, before the first choice is done: the cards stay
        // as they were while the work waits, then show the last choice only.
        var toolbar = Toolbar(host);
        toolbar.sortButtons[1].onClick.Invoke();
        toolbar.temperButtons[1].onClick.Invoke();
        Assert.True(story.IsReading);
        host.Step();
        Assert.Equal(["4", "3", "2", "1"], CardNames(host));
        Assert.Equal(4, story.Shown.Count);
        work.RunAll();
        host.Step();
        Assert.False(story.IsReading);
        Assert.Equal(["2", "4"], CardNames(host));
        Assert.Equal(["2", "4"], story.Shown.Select(i => i.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // A choice made while the folder is still being read applies to what the reading finds.
        host.Link.uiManager.ShowPage("MainPage");
        Catalogue.Entry(host, 5, age: 50, friendly: false);
        host.Link.uiManager.ShowPage("StoryPage");
        toolbar.temperButtons[2].onClick.Invoke(); // evil ones only
        work.RunAll();
        host.Step();
        Assert.Empty(host.ShownCards()); // no card shows another moment's entry meanwhile
        work.RunAll();
        host.Step();
        Assert.False(story.IsReading);
        Assert.Equal(["1", "3", "5"], CardNames(host));
        Assert.Equal(GhostdexView.Load(host.Scene.Platform.Settings), story.View);
    }

    [Fact]
    public void Pictures_that_come_in_the_same_moment_are_shown_a_few_a_frame_until_every_card_has_its_own()
    {
        var (host, work) = Game(new ManualWork());
        using var _ = host;
        work.RunAll();
        const int entries = 8;
        for (int id = 1; id <= entries; id++) Catalogue.Entry(host, id, shade: (byte)(20 * id));
        host.Link.uiManager.ShowPage("StoryPage");
        var cards = host.ShownCards().Select(c => c.Card()).ToList();
        Assert.Equal(entries, cards.Count);
        Assert.All(cards, c => Assert.Null(c.ShownPicture));
        work.RunAll(); // every small copy is made at once
        var shownAfter = new List<int>();
        for (int frame = 0; frame < 5; frame++)
        {
            host.Step();
            shownAfter.Add(cards.Count(c => c.ShownPicture != null));
        }
        Assert.Equal([3, 6, 8, 8, 8], shownAfter);
        // Each card shows its own entry's picture.
        foreach (var card in cards)
            Assert.Equal(20 * int.Parse(card.SceneObject.Name, System.Globalization.CultureInfo.InvariantCulture), Catalogue.RedOf(card.imageGhost.sprite));
    }

    /// <summary>Three ghosts listed with a cold cache: the quick work done, the cards' small copies still queued.</summary>
    private static (HeadlessHost host, LanedWork work) ColdList()
    {
        var (host, work) = Game(new LanedWork());
        work.RunAll();
        for (int id = 1; id <= 3; id++) Catalogue.Entry(host, id, shade: (byte)(60 * id));
        host.Link.uiManager.ShowPage("StoryPage");
        for (int frame = 0; frame < 5 && work.SlowPending == 0; frame++) { work.RunQuick(); host.Step(); }
        return (host, work);
    }

    [Fact]
    public void The_picture_a_player_opens_goes_ahead_of_the_cards_small_copies_still_waiting()
    {
        var (host, work) = ColdList();
        using var _ = host;
        var card = host.ShownCards().First().Card();
        Assert.True(work.SlowPending > 0); // the cards' small copies are still being made (a cold cache)

        // A ghost's page.
        card.pictureButton!.Click();
        var ghost = host.Link.uiManager.Page<GhostPageController>(PageNames.Ghost);
        for (int frame = 0; frame < 5 && ghost.ShownPicture == null; frame++) { work.RunQuick(); host.Step(); }
        Assert.NotNull(ghost.ShownPicture);
        Assert.True(work.SlowPending > 0);
    }

    [Fact]
    public void A_ghosts_page_reads_its_files_beside_the_game_showing_the_cards_record_and_small_copy_until_its_files_and_picture_are_read()
    {
        var (host, work) = Game(new LanedWork());
        using var _ = host;
        work.RunAll();
        Catalogue.Entry(host, 3, n: 1, shade: 40, name: "Female", age: 77, friendly: false);
        Catalogue.Picture(host, 3, 2, shade: 200);
        host.Link.uiManager.ShowPage("StoryPage");
        for (int frame = 0; frame < 6; frame++) { work.RunAll(); host.Step(); }
        var card = host.ShownCards().Single(c => c.Card().Entry!.image_path.EndsWith("3.2.png", StringComparison.Ordinal)).Card();
        var small = card.ShownPicture!;
        Assert.NotNull(small);
        // A third picture since the Ghostdex was shown: the page finds it when it reads the ghost's files.
        Catalogue.Picture(host, 3, 3, shade: 90);

        card.pictureButton!.Click();
        var page = host.Link.uiManager.Page<GhostPageController>(PageNames.Ghost);
        // The click's frame lists nothing: the page shows the picture clicked, the card's record and its small copy.
        Assert.True(page.IsReading);
        Assert.Equal(["3.2.png"], page.Pictures.Select(p => Path.GetFileName(p.image_path)));
        Assert.Equal("Ghost 3", page.titleText.text);
        Assert.Equal("<color=#ECC74BFF>Age :</color> 77", page.ageText.text);
        Assert.Equal("", page.pictureText.text);
        Assert.False(page.previousButton.interactable || page.nextButton.interactable || page.deleteButton.interactable);
        Assert.False(page.noticeText!.SceneObject.ActiveSelf);
        Assert.Null(page.ShownPicture);
        Assert.Same(small, page.StandInPicture);
        Assert.Same(small, page.imageGhost.sprite!.Texture);
        Assert.False(small.IsReleased); // the card handed it over rather than freeing it
        host.Step();
        Assert.Same(small, page.imageGhost.sprite!.Texture);

        // The ghost's files, then its picture: every picture, the one clicked shown, the small copy freed.
        work.RunFirstQuick();
        host.Step();
        Assert.False(page.IsReading);
        Assert.Equal(["3.1.png", "3.2.png", "3.3.png"], page.Pictures.Select(p => Path.GetFileName(p.image_path)));
        Assert.Equal("Picture 2 of 3", page.pictureText.text);
        Assert.True(page.previousButton.interactable && page.nextButton.interactable && page.deleteButton.interactable);
        Assert.Same(small, page.StandInPicture);
        work.RunQuick();
        host.Step();
        Assert.NotNull(page.ShownPicture);
        Assert.Equal(200, Catalogue.RedOf(page.imageGhost.sprite));
        Assert.Null(page.StandInPicture);
        Assert.True(small.IsReleased);

        // Previous: the kept small copy of that picture stands in until the picture is read.
        page.previousButton.Click();
        Assert.Null(page.imageGhost.sprite);
        work.RunFirstQuick();
        host.Step();
        Assert.Null(page.ShownPicture);
        Assert.Equal(40, Catalogue.RedOf(page.imageGhost.sprite));
        var standIn = page.StandInPicture!;
        work.RunQuick();
        host.Step();
        Assert.Equal("Picture 1 of 3", page.pictureText.text);
        Assert.NotNull(page.ShownPicture);
        Assert.Equal(40, Catalogue.RedOf(page.imageGhost.sprite));
        Assert.True(standIn.IsReleased);

        // Back on the list and opened again while the picture is still read: the stand-in is dropped with the page.
        page.backButton.Click();
        for (int frame = 0; frame < 6; frame++) { work.RunAll(); host.Step(); }
        host.ShownCards().First().Card().pictureButton!.Click();
        var handed = page.StandInPicture!;
        page.backButton.Click();
        Assert.True(handed.IsReleased);
        work.RunAll();
        host.Step();
        Assert.Null(page.ShownPicture);
    }

    [Fact]
    public void The_share_pages_picture_goes_ahead_of_the_cards_small_copies_still_waiting()
    {
        var (host, work) = ColdList();
        using var _ = host;
        Assert.True(work.SlowPending > 0); // the cards' small copies are still being made (a cold cache)

        var card = host.ShownCards().First().Card();
        card.shareButton.Task();
        var share = host.SharePage();
        for (int frame = 0; frame < 5 && share.ShownPicture == null; frame++) { work.RunQuick(); host.Step(); }
        Assert.NotNull(share.ShownPicture);
        Assert.Equal(card.Entry!.ghost_id * 60, Catalogue.RedOf(share.imageGhost.sprite));
        Assert.True(work.SlowPending > 0);
    }

    [Fact]
    public void A_ghosts_page_shows_its_picture_no_taller_than_the_window_and_makes_it_again_when_the_window_grows()
    {
        using var host = Hosts.Quiet();
        Catalogue.Entry(host, 3, shade: 150); // 40 x 52 pixels
        host.Scene.Screen.Height = 26;
        host.Link.uiManager.ShowPage("StoryPage");
        host.ShownCards().Single().Card().pictureButton!.Click();
        var page = host.Link.uiManager.Page<GhostPageController>(PageNames.Ghost);
        Assert.True(host.RunUntil(() => page.ShownPicture != null, 200));
        var small = page.ShownPicture!;
        Assert.Equal((20, 26), (small.Width, small.Height));
        Assert.Equal(150, Catalogue.RedOf(page.imageGhost.sprite));

        // Full screen: a picture made for the smaller window is made again, the first one shown until then.
        host.Scene.Screen.Height = 40;
        Assert.True(host.RunUntil(() => page.ShownPicture != small, 200));
        Assert.True(small.IsReleased);
        var larger = page.ShownPicture!;
        Assert.Equal((30, 39), (larger.Width, larger.Height));
        host.Scene.Screen.Height = 500;
        Assert.True(host.RunUntil(() => page.ShownPicture != larger, 200));
        var whole = page.ShownPicture!;
        Assert.Equal((40, 52), (whole.Width, whole.Height));
        // The whole picture has nothing more to give to a taller window.
        host.Scene.Screen.Height = 900;
        host.Step(3);
        Assert.Same(whole, page.ShownPicture);
    }

    [Theory]
    [InlineData(90, 120, 30, 22, 29)]   // shrunk: the width rounded down keeps the height within the limit
    [InlineData(255, 330, 72, 55, 71)]
    [InlineData(90, 120, 120, 90, 120)] // already that small: the whole picture
    [InlineData(90, 120, 4000, 90, 120)]
    public void A_picture_loaded_for_a_page_is_at_most_as_tall_as_asked_and_is_the_same_boxes_as_the_cards_copy(int w, int h, int maxHeight, int width, int height)
    {
        using var host = Hosts.Quiet();
        string folder = host.GhostdexFolder;
        {
            var px = new byte[w * h * 4];
            var random = new Random(w + h);
            random.NextBytes(px);
            string path = Path.Combine(folder, "1.1.png");
            File.WriteAllBytes(path, new FastPngEncoder().EncodeRgb(new RgbaImage(w, h, px)));
            var loader = host.Link.loader;
            var (picture, shrunk) = loader.LoadFitting(path, maxHeight);
            Assert.Equal((width, height), (picture!.Width, picture.Height));
            Assert.Equal(height < h, shrunk);
            // The same boxes over the same rows as shrinking the whole decoded picture.
            var whole = LoaderGeneric.Decode(File.ReadAllBytes(path));
            Assert.Equal(ThumbnailCache.Downscale(whole, width).Pixels, picture.Pixels);
        }
    }

    [Fact]
    public void A_picture_for_a_page_that_is_damaged_or_missing_gives_none_and_says_so()
    {
        using var host = Hosts.Quiet();
        string folder = host.GhostdexFolder;
        {
            var px = new byte[300 * 400 * 4];
            var png = new FastPngEncoder().EncodeRgb(new RgbaImage(300, 400, px));
            string cut = Path.Combine(folder, "1.1.png");
            File.WriteAllBytes(cut, png[..(png.Length / 2)]);
            var loader = host.Link.loader;
            Assert.Null(loader.LoadPNG(cut, 100));
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[LoaderGeneric] Could not load the picture " + cut));
            Assert.Null(loader.LoadPNG(Path.Combine(folder, "2.1.png"), 100));
        }
    }

    [Fact]
    public void Where_the_catalogue_is_read_beside_the_game_the_first_cards_are_made_ahead_one_a_frame_and_the_showing_fills_them()
    {
        var (host, work) = Game(new ManualWork());
        using var _ = host;
        work.RunAll();
        var story = host.Story();
        int Hidden() => story.contentParent.Children.Count(c => c != story.bottomContent && !c.ActiveSelf);
        host.Step(StoryPageController.MinCards + 2);
        Assert.Equal(StoryPageController.MinCards, Hidden());
        Assert.Same(story.bottomContent, story.contentParent.Children[^1]);
        int made = host.CardsMade();
        host.Step(5);
        Assert.Equal(made, host.CardsMade()); // no more than that

        for (int id = 1; id <= 3; id++) Catalogue.Entry(host, id);
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.Equal(["3", "2", "1"], CardNames(host));
        Assert.Equal(made, host.CardsMade());
        Assert.Equal(StoryPageController.MinCards - 3, Hidden());
        Assert.Same(story.bottomContent, story.contentParent.Children[^1]);

        // Where work runs at once the showing makes the cards, as it always did: nothing is made ahead.
        using var inline = Hosts.Game(tune: i => { i.minWaitingTime = i.maxWaitingTime = 1000; });
        inline.Started();
        inline.Step(StoryPageController.MinCards + 2);
        Assert.Equal([inline.Story().bottomContent], inline.Story().contentParent.Children);
    }
}
