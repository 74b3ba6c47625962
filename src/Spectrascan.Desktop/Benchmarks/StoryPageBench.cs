using System.Diagnostics;
using System.Globalization;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>
/// <c>bench story [COUNT] [cold|warm]</c>: the Ghostdex page in the window (1280 × 720, vsync off)
/// with COUNT stored 2550 × 3300 captures (100 by default). Cold: no small copies of the pictures
/// yet (they are made beside the game for the cards in view); warm: every small copy made before.
/// Prints the hunt's median frame, the longest frame while the page opens (until every card in view
/// shows its picture), the time of the showing itself, later showings, and the process's memory
/// before the first showing and after 20; then what a player does on the page, a ghost's page
/// opened from a card included (Previous/Next, Share, Delete and Undo), each until what it shows
/// is there, and how many frames the ghost's large picture took to come.
/// </summary>
internal static class StoryPageBench
{
    public const int Showings = 20;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var line = new BenchLine("story", "spectrascan bench story: takes a number of captures (1 to 10000, default 100) and cold or warm");
        static bool Count(string w, out int n) => int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n is >= 1 and <= 10_000;
        if (line.Read(args, stdout, stderr, words => words.All(w => w is "cold" or "warm" || Count(w, out _))) is not { } read) return line.ExitCode;
        int count = 100;
        bool warm = false;
        // As typed: the last count and the last of cold or warm count.
        foreach (var w in line.Words(read))
        {
            if (w is "cold" or "warm") warm = w == "warm";
            else if (Count(w, out int n)) count = n;
        }
        if (DisplayCheck.WhyNoWindow() is { } why)
        {
            stderr.WriteLine($"spectrascan bench story: needs a display ({why}); run it under xvfb-run");
            return 1;
        }
        using var window = GameWindow.Open(new WindowSettings { Width = 1280, Height = 720, VSync = false });
        if (window == null)
        {
            stderr.WriteLine("spectrascan bench story: the window could not be opened");
            return 1;
        }
        var paths = AppPaths.ForTemporaryUse();
        try { return Measure(window, paths, count, warm, stdout, stderr); }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(paths.DataDir)!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Measure(GameWindow window, AppPaths paths, int count, bool warm, TextWriter stdout, TextWriter stderr)
    {
        using var log = new Log();
        using var game = new WindowGame(window, log, BenchGame.Options(3, paths, info => info.minWaitingTime = info.maxWaitingTime = 1e6f));
        const float dt = 1f / 60f;
        BenchGame.StepUntilReady(game, dt);
        int pictures = Fill(game, count, warm);

        var sw = new Stopwatch();
        var drawing = new Stopwatch();
        var draw = game.Scene.Draw;
        game.Scene.Draw = () =>
        {
            drawing.Start();
            try { draw?.Invoke(); }
            finally { drawing.Stop(); }
        };
        double lastDrawing = 0;
        // The collector's work inside the measured frames (not the full collections the memory figures ask for).
        bool onPage = false;
        int fullCollections = 0, blocking = 0;
        double pauses = 0, longestPause = 0;
        var gpu = game.Renderer.Gpu;
        double Frame()
        {
            int full = GC.CollectionCount(2);
            long blocked = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
            var paused = GC.GetTotalPauseDuration();
            int sent = gpu.PicturesSent;
            long sending = gpu.SendingTicks;
            drawing.Reset();
            sw.Restart();
            game.StepFrame(dt);
            lastDrawing = drawing.Elapsed.TotalMilliseconds;
            double ms = sw.Elapsed.TotalMilliseconds;
            Worst.Last = (gpu.PicturesSent - sent, Stopwatch.GetElapsedTime(0, gpu.SendingTicks - sending).TotalMilliseconds,
                          (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            if (onPage)
            {
                fullCollections += GC.CollectionCount(2) - full;
                // Full collections that stop the game for their whole length (the others mostly run beside it).
                if (GC.GetGCMemoryInfo(GCKind.FullBlocking).Index != blocked) blocking++;
                double pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                pauses += pause;
                longestPause = Math.Max(longestPause, pause);
            }
            return ms;
        }
        // The hunt's frames on the main page, as the reference.
        for (int i = 0; i < 60; i++) Frame();
        int huntFull = GC.CollectionCount(2);
        var huntPaused = GC.GetTotalPauseDuration();
        double median = BenchStats.Median(Enumerable.Range(0, 240).Select(_ => Frame()).ToArray());
        huntFull = GC.CollectionCount(2) - huntFull;
        double huntPauses = (GC.GetTotalPauseDuration() - huntPaused).TotalMilliseconds;

        var story = Link.to.uiManager.Page<StoryPageController>(PageNames.Story);
        bool AllInViewShown()
        {
            foreach (var c in story.contentParent.Children)
                if (c.ActiveSelf && c != story.bottomContent && c.GetComponent<GhostdexPanelController>()!.ShownPicture == null) return false;
            return true;
        }
        bool Settled() => AllInViewShown() && !story.IsReading;

        var (managed0, process0) = Memory();
        onPage = true;
        // The first showing: the frame that shows it and every frame until the cards in view have their pictures.
        var first = new Worst();
        var show = Stopwatch.StartNew();
        Link.to.uiManager.ShowPage(PageNames.Story);
        double showing = show.Elapsed.TotalMilliseconds;
        int frames = 0;
        var wall = Stopwatch.StartNew();
        do
        {
            first.Add(Frame() + (frames == 0 ? showing : 0), lastDrawing);
            frames++;
        }
        while ((!Settled() || frames < 10) && wall.Elapsed.TotalSeconds < 300);
        double picturesIn = wall.Elapsed.TotalMilliseconds;
        // The page at rest, every card in view with its picture: what each of its frames costs anyway.
        var rest = Enumerable.Range(0, 120).Select(_ => (frame: Frame(), drawing: lastDrawing)).ToArray();
        double restMedian = BenchStats.Median(rest.Select(r => r.frame)), restDrawing = BenchStats.Median(rest.Select(r => r.drawing));

        // Scrolling down the whole list, a card's height every frame.
        var list = story.contentParent.Parent!.GetComponent<ScrollList>()!;
        var scroll = new Worst();
        int scrollFrames = 0;
        while (list.scrollOffset < list.MaxScroll - 1 && scrollFrames < 20_000)
        {
            list.ScrollBy(250);
            scroll.Add(Frame(), lastDrawing);
            scrollFrames++;
        }

        // One showing after a moment on the hunt's page: the time ShowPage takes, and the longest frame
        // until every card in view has its picture.
        (double time, Worst worst) ShowAgain()
        {
            Link.to.uiManager.ShowPage(PageNames.Main);
            for (int f = 0; f < 3; f++) Frame();
            show.Restart();
            Link.to.uiManager.ShowPage(PageNames.Story);
            double t = show.Elapsed.TotalMilliseconds;
            var worst = new Worst();
            worst.Add(Frame() + t, lastDrawing);
            var until = Stopwatch.StartNew();
            while (!Settled() && until.Elapsed.TotalSeconds < 60) worst.Add(Frame(), lastDrawing);
            return (t, worst);
        }

        var later = new List<double>();
        var laterWorst = new Worst();
        long managed1 = 0, process1 = 0;
        for (int i = 1; i <= Showings; i++)
        {
            var (t, worst) = ShowAgain();
                later.Add(t);
            laterWorst.Add(worst);
            if (i == 1) (managed1, process1) = Memory();
        }
        var (managed20, process20) = Memory();
        later.Sort();

        // The same showings with the player's sort and filters applied: every ghost said the searched
        // word, so every entry is still shown, in another order.
        story.View = new GhostdexView(GhostdexSort.MostSaid, TemperFilter.All, SexFilter.All, "LIGHT");
        var viewTimes = new List<double>();
        var viewWorst = new Worst();
        for (int i = 1; i <= Showings; i++)
        {
            var (t, worst) = ShowAgain();
            viewTimes.Add(t);
            viewWorst.Add(worst);
            if (story.Shown.Count != pictures)
            {
                stderr.WriteLine("spectrascan bench story: a sorted and filtered showing did not show every entry");
                return 1;
            }
        }
        viewTimes.Sort();
        story.View = new GhostdexView();
        for (int f = 0; f < 3 || !Settled(); f++) Frame();

        var waited = new List<string>();
        var player = PlayerActions(game, story, list, Frame, () => lastDrawing, Settled, waited);

        int cards = story.contentParent.Children.Count(c => c != story.bottomContent);
        string cache = warm ? "warm" : "cold";
        stdout.WriteLine($"story page, {count} captures, {cache} cache, in the window: hunt median frame {median:F1} ms; first showing {showing:F1} ms, " +
                         $"longest frame while it opens {first.Text(median)} (aim: at most 3), cards in view with pictures after {picturesIn:F0} ms ({frames} frames); {cards} cards made");
        stdout.WriteLine($"story page at rest (120 frames after it opened): median frame {restMedian:F1} ms = {restMedian / median:F2} x the hunt's median (drawing {restDrawing:F1} ms of it)");
        stdout.WriteLine($"story page scrolled to the end ({scrollFrames} frames): longest frame {scroll.Text(median)}; " +
                         $"later showings: median {later[later.Count / 2]:F1} ms, slowest {later[^1]:F1} ms (aim for 1000: under 100 ms), longest frame {laterWorst.Text(median)}");
        stdout.WriteLine($"story page memory before the first showing, after 1 and after {Showings + 1} showings: managed {managed0 / 1e6:F1}, {managed1 / 1e6:F1} and {managed20 / 1e6:F1} MB, " +
                         $"process {process0 / 1e6:F0}, {process1 / 1e6:F0} and {process20 / 1e6:F0} MB (aim: within 150 MB of before)");
        stdout.WriteLine($"story page sorted by most said and searched for a word: later showings median {viewTimes[viewTimes.Count / 2]:F1} ms, slowest {viewTimes[^1]:F1} ms, " +
                         $"longest frame {viewWorst.Text(median)}");
        var all = new Worst();
        foreach (var (what, worst) in player)
        {
            stdout.WriteLine($"story page, {what}: longest frame {worst.Text(median)}");
            all.Add(worst);
        }
        all.Add(first);
        all.Add(scroll);
        all.Add(laterWorst);
        all.Add(viewWorst);
        foreach (var l in waited) stdout.WriteLine(l);
        stdout.WriteLine($"story page, every frame above: longest {all.Text(median)} (aim: at most 3)");
        stdout.WriteLine($"story page, the collector in those frames: {fullCollections} full collections (in {blocking} frames one that stopped the game for its whole length), pauses {pauses:F1} ms in all, at most {longestPause:F1} ms in one frame " +
                         $"(the hunt's 240 frames: {huntFull} full collections, pauses {huntPauses:F1} ms)");
        foreach (var e in log.Entries.Where(e => e.Level == LogLevel.Error).Take(3)) stderr.WriteLine("bench: error during the run: " + e.Text);
        return 0;
    }

    /// <summary>The longest of some frames, with the drawing's part of it.</summary>
    private sealed class Worst
    {
        public double Frame, Drawing;
        public int Frames, At;
        /// <summary>What the frames waited for did not come within a minute.</summary>
        public bool TimedOut;
        /// <summary>The pictures sent to the GPU in the longest frame, the time that took, and the collector's pauses in it.</summary>
        public (int sent, double sending, double paused) Parts;

        /// <summary>The same of the frame just measured.</summary>
        public static (int sent, double sending, double paused) Last;

        public void Add(double frame, double drawing)
        {
            Frames++;
            if (frame > Frame) (Frame, Drawing, At, Parts) = (frame, drawing, Frames, Last);
        }

        public void Add(Worst other)
        {
            if (other.Frame > Frame) (Frame, Drawing, At, Parts) = (other.Frame, other.Drawing, Frames + other.At, other.Parts);
            Frames += other.Frames;
            TimedOut |= other.TimedOut;
        }

        public string Text(double median) => $"{Frame:F1} ms = {Frame / median:F2} x median (drawing {Drawing:F1} ms of it, " +
                                              $"{Parts.sent} pictures sent to the GPU in {Parts.sending:F1} ms, the collector {Parts.paused:F1} ms; frame {At} of {Frames})" +
                                              (TimedOut ? "; what it waited for did not come within 60 s" : "");
    }

    /// <summary>
    /// What a player does on the page, each action as its click or key would come in a frame: the
    /// action's own time counts to that frame, and every frame after it until the cards in view show
    /// their pictures (and at least five).
    /// </summary>
    private static List<(string what, Worst worst)> PlayerActions(WindowGame game, StoryPageController story, ScrollList list,
        Func<double> frame, Func<double> drawing, Func<bool> settled, List<string> lines)
    {
        var results = new List<(string, Worst)>();
        var toolbar = game.Scene.AllComponents<GhostdexToolbar>().First();
        var sw = new Stopwatch();
        // Each action until what it shows is there: the list's cards with their pictures unless told otherwise.
        Worst Act(Action action, Func<bool>? done = null)
        {
            done ??= settled;
            var worst = new Worst();
            sw.Restart();
            action();
            double own = sw.Elapsed.TotalMilliseconds;
            worst.Add(frame() + own, drawing());
            var until = Stopwatch.StartNew();
            for (int f = 1; (f < 5 || !done()) && until.Elapsed.TotalSeconds < 60; f++) worst.Add(frame(), drawing());
            if (!done()) worst.TimedOut = true;
            return worst;
        }
        void Record(string what, params Action[] actions)
        {
            var worst = new Worst();
            foreach (var a in actions) worst.Add(Act(a));
            results.Add((what, worst));
        }

        list.ScrollToTop();
        Act(() => { });
        // The scroll bar dragged from the top to the end and back: every card changes in one frame.
        Record("scroll bar dragged to the end and back to the top",
            () => list.scrollOffset = list.MaxScroll, () => list.ScrollToTop(), () => list.scrollOffset = list.MaxScroll / 2, () => list.ScrollToTop());
        // The wheel, a step a frame, down a few screens and back up.
        var wheel = new Worst();
        for (int i = 0; i < 60; i++) wheel.Add(Act(() => list.ScrollBy(list.wheelStep)));
        for (int i = 0; i < 60; i++) wheel.Add(Act(() => list.ScrollBy(-list.wheelStep)));
        results.Add(("the wheel a step a frame, down and up again", wheel));
        Record("each sort chosen (oldest, age, most said, newest)",
            toolbar.sortButtons.Skip(1).Concat(toolbar.sortButtons.Take(1)).Select(b => (Action)(() => b.onClick.Invoke())).ToArray());
        Record("type and sex filters chosen and set back (friendly, evil, all, male, female, all)",
            toolbar.temperButtons.Skip(1).Concat(toolbar.temperButtons.Take(1)).Concat(toolbar.sexButtons.Skip(1)).Concat(toolbar.sexButtons.Take(1))
                .Select(b => (Action)(() => b.onClick.Invoke())).ToArray());
        var typing = "light".Select(c => (Action)(() => toolbar.search.Type(c.ToString()))).ToList();
        typing.Insert(0, toolbar.search.BeginEditing);
        Record("a word typed into the search, a letter at a time", typing.ToArray());
        Record("the search emptied a letter at a time", Enumerable.Range(0, 5).Select(_ => (Action)toolbar.search.Backspace).Append(toolbar.search.EndEditing).ToArray());
        // A card's picture opens the ghost's page (until its large picture shows), and back. The newest
        // ghost has three pictures: Previous and Next step through them.
        var ghost = Link.to.uiManager.Page<GhostPageController>(PageNames.Ghost);
        var share = Link.to.uiManager.Page<SharePageController>(PageNames.Share);
        bool GhostPictureShown() => ghost.ShownPicture != null;
        var firstOpen = new Worst();
        var open = new Worst();
        var arrives = new Worst();
        var back = new Worst();
        var waits = new List<(int frames, double ms)>();
        // The frames from an action until the ghost's large picture shows (the action's frame included), then five after.
        void UntilPicture(Action action, Worst until, Worst after)
        {
            var wall = Stopwatch.StartNew();
            sw.Restart();
            action();
            double own = sw.Elapsed.TotalMilliseconds;
            until.Add(frame() + own, drawing());
            int frames = 1;
            while (!GhostPictureShown() && wall.Elapsed.TotalSeconds < 60) { until.Add(frame(), drawing()); frames++; }
            if (!GhostPictureShown()) until.TimedOut = true;
            waits.Add((frames, wall.Elapsed.TotalMilliseconds));
            for (int f = 0; f < 5; f++) after.Add(frame(), drawing());
        }
        GhostdexPanelController FirstCard() => story.contentParent.Children.First(c => c.ActiveSelf && c != story.bottomContent).GetComponent<GhostdexPanelController>()!;
        for (int i = 0; i < 3; i++)
        {
            var card = FirstCard();
            UntilPicture(() => card.pictureButton!.onClick.Invoke(), i == 0 ? firstOpen : open, arrives);
            back.Add(Act(() => ghost.backButton.onClick.Invoke()));
        }
        results.Add(("a ghost's page opened from a card the first time (until its picture is there)", firstOpen));
        results.Add(("a ghost's page opened again (twice)", open));
        results.Add(("a ghost's large picture showing (the frame it comes in and five after, three times)", arrives));
        results.Add(("back to the list from a ghost's page", back));
        var opened = waits.ToList();

        // On the ghost's page: Previous and Next through its pictures, the share page and back, Delete
        // (asked, confirmed: back to the list) and Undo.
        var card0 = FirstCard();
        UntilPicture(() => card0.pictureButton!.onClick.Invoke(), new Worst(), new Worst());
        waits.Clear();
        var steps = new Worst();
        foreach (var step in new Action[] { ghost.Previous, ghost.Previous, ghost.Next, ghost.Next })
            UntilPicture(step, steps, steps);
        var stepped = waits.ToList();
        results.Add(($"a ghost's page, Previous and Next through its {ghost.Pictures.Count} pictures (each until its picture shows, and five after)", steps));
        var sharing = new Worst();
        var shareButton = ghost.shareButton.SceneObject.GetComponent<Button>()!;
        sharing.Add(Act(() => shareButton.onClick.Invoke(), () => share.ShownPicture != null));
        waits.Clear();
        UntilPicture(() => share.backButton.onClick.Invoke(), sharing, sharing);
        results.Add(("a ghost's page: Share (until the share page's picture shows) and back (until the ghost's picture shows)", sharing));
        var deleting = new Worst();
        var undo = game.Scene.AllComponents<UndoBanner>().First();
        if (ghost.deletePanel is { } panel)
        {
            deleting.Add(Act(() => ghost.deleteButton.onClick.Invoke(), () => panel.IsOpen));
            deleting.Add(Act(() => panel.confirmButton.onClick.Invoke()));
        }
        else deleting.Add(Act(() => ghost.deleteButton.onClick.Invoke()));
        deleting.Add(Act(() => undo.undoButton.onClick.Invoke()));
        results.Add(("a ghost's page: Delete asked, confirmed (back to the list) and undone", deleting));
        static string Waited(List<(int frames, double ms)> waits) => string.Join(", ", waits.Select(w => $"{w.frames} frames / {w.ms:F0} ms"));
        lines.Add($"story page, a ghost's large picture showed after (the click's frame counted): opened {Waited(opened)}; Previous/Next {Waited(stepped)}");
        return results;
    }

    /// <summary>
    /// The captures as the game stores them: a record each and a full-size picture, the newest ghost
    /// three (<see cref="NewestPictures"/>); warm: their small copies too. Returns the number of pictures.
    /// </summary>
    private static int Fill(WindowGame game, int count, bool warm)
    {
        const int w = 2550, h = 3300;
        var rgba = CaptureBench.RealisticFrame(w, h);
        var png = new FastPngEncoder().Encode(rgba, w, h, bottomUp: false);
        Texture? small = null;
        if (warm)
        {
            var pixels = new CapturePixels(w, h);
            pixels.WriteRgba(rgba);
            small = ThumbnailCache.SmallCopy(pixels);
        }
        var cache = GhostdexPanelController.Thumbnails(game.Scene);
        string folder = Link.to.gameManager.resources_path;
        var date = DateTimeOffset.Now.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffzzz", CultureInfo.InvariantCulture);
        for (int id = 1; id <= count; id++)
        {
            string name = id.ToString(CultureInfo.InvariantCulture);
            Serializer.Save(folder + name + ".gdat", new GhostdexManager.GhostInfos
            {
                name = id % 2 == 0 ? "Male" : "Female",
                id = id,
                age = 18 + id % 80,
                is_friendly = id % 3 == 0,
                date = date,
                sayed_text = ["Who is there?", "I remember this room.", "Leave the light on."],
            });
            for (int n = 1; n <= (id == count ? NewestPictures : 1); n++)
            {
                string picture = folder + name + "." + n.ToString(CultureInfo.InvariantCulture) + ".png";
                File.WriteAllBytes(picture, png);
                if (small != null) cache.Keep(picture, small);
            }
        }
        return count - 1 + NewestPictures;
    }

    private const int NewestPictures = 3;

    private static (long managed, long process) Memory()
    {
        // Have the collector give back what it no longer uses, so the figures show what the game keeps.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return (managed, self.WorkingSet64);
    }
}
