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
/// before the first showing and after 20.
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
        Fill(game, count, warm);

        var sw = new Stopwatch();
        double Frame()
        {
            sw.Restart();
            game.StepFrame(dt);
            return sw.Elapsed.TotalMilliseconds;
        }
        // The hunt's frames on the main page, as the reference.
        for (int i = 0; i < 60; i++) Frame();
        var hunt = Enumerable.Range(0, 240).Select(_ => Frame()).Order().ToArray();
        double median = hunt[hunt.Length / 2];

        var story = Link.to.uiManager.Page<StoryPageController>(PageNames.Story);
        bool AllInViewShown()
        {
            foreach (var c in story.contentParent.Children)
                if (c.ActiveSelf && c != story.bottomContent && c.GetComponent<GhostdexPanelController>()!.ShownPicture == null) return false;
            return true;
        }

        var (managed0, process0) = Memory();
        // The first showing: the frame that shows it and every frame until the cards in view have their pictures.
        var show = Stopwatch.StartNew();
        Link.to.uiManager.ShowPage(PageNames.Story);
        double showing = show.Elapsed.TotalMilliseconds;
        double longest = 0;
        int frames = 0;
        var wall = Stopwatch.StartNew();
        do
        {
            longest = Math.Max(longest, Frame() + (frames == 0 ? showing : 0));
            frames++;
        }
        while ((!AllInViewShown() || story.IsReading || frames < 10) && wall.Elapsed.TotalSeconds < 300);
        double picturesIn = wall.Elapsed.TotalMilliseconds;

        // Scrolling down the whole list, a card's height every frame.
        var list = story.contentParent.Parent!.GetComponent<ScrollList>()!;
        double scrollLongest = 0;
        int scrollFrames = 0;
        while (list.scrollOffset < list.MaxScroll - 1 && scrollFrames < 20_000)
        {
            list.ScrollBy(250);
            scrollLongest = Math.Max(scrollLongest, Frame());
            scrollFrames++;
        }

        // One showing after a moment on the hunt's page: the time ShowPage takes, and the longest frame
        // until every card in view has its picture.
        (double time, double longest) ShowAgain()
        {
            Link.to.uiManager.ShowPage(PageNames.Main);
            for (int f = 0; f < 3; f++) Frame();
            show.Restart();
            Link.to.uiManager.ShowPage(PageNames.Story);
            double t = show.Elapsed.TotalMilliseconds;
            double worst = Frame() + t;
            var until = Stopwatch.StartNew();
            while ((!AllInViewShown() || story.IsReading) && until.Elapsed.TotalSeconds < 60) worst = Math.Max(worst, Frame());
            return (t, worst);
        }

        var later = new List<double>();
        double laterLongest = 0;
        long managed1 = 0, process1 = 0;
        for (int i = 1; i <= Showings; i++)
        {
            var (t, worst) = ShowAgain();
            later.Add(t);
            laterLongest = Math.Max(laterLongest, worst);
            if (i == 1) (managed1, process1) = Memory();
        }
        var (managed20, process20) = Memory();
        later.Sort();

        // The same showings with the player's sort and filters applied: every ghost said the searched
        // word, so every entry is still shown, in another order.
        story.View = new GhostdexView(GhostdexSort.MostSaid, TemperFilter.All, SexFilter.All, "LIGHT");
        var viewTimes = new List<double>();
        double viewLongest = 0;
        for (int i = 1; i <= Showings; i++)
        {
            var (t, worst) = ShowAgain();
            viewTimes.Add(t);
            viewLongest = Math.Max(viewLongest, worst);
            if (story.Shown.Count != count)
            {
                stderr.WriteLine("spectrascan bench story: a sorted and filtered showing did not show every entry");
                return 1;
            }
        }
        viewTimes.Sort();
        story.View = new GhostdexView();
        int cards = story.contentParent.Children.Count(c => c != story.bottomContent);
        string cache = warm ? "warm" : "cold";
        stdout.WriteLine($"story page, {count} captures, {cache} cache, in the window: hunt median frame {median:F1} ms; first showing {showing:F1} ms, " +
                         $"longest frame while it opens {longest:F1} ms = {longest / median:F2} x median (aim: at most 3), cards in view with pictures after {picturesIn:F0} ms ({frames} frames); {cards} cards made");
        stdout.WriteLine($"story page scrolled to the end ({scrollFrames} frames): longest frame {scrollLongest:F1} ms = {scrollLongest / median:F2} x median; " +
                         $"later showings: median {later[later.Count / 2]:F1} ms, slowest {later[^1]:F1} ms (aim for 1000: under 100 ms), longest frame {laterLongest:F1} ms = {laterLongest / median:F2} x median");
        stdout.WriteLine($"story page memory before the first showing, after 1 and after {Showings + 1} showings: managed {managed0 / 1e6:F1}, {managed1 / 1e6:F1} and {managed20 / 1e6:F1} MB, " +
                         $"process {process0 / 1e6:F0}, {process1 / 1e6:F0} and {process20 / 1e6:F0} MB (aim: within 150 MB of before)");
        stdout.WriteLine($"story page sorted by most said and searched for a word: later showings median {viewTimes[viewTimes.Count / 2]:F1} ms, slowest {viewTimes[^1]:F1} ms, " +
                         $"longest frame {viewLongest:F1} ms = {viewLongest / median:F2} x median");
        foreach (var e in log.Entries.Where(e => e.Level == LogLevel.Error).Take(3)) stderr.WriteLine("bench: error during the run: " + e.Text);
        return 0;
    }

    /// <summary>The captures as the game stores them: a record each and a full-size picture; warm: their small copies too.</summary>
    private static void Fill(WindowGame game, int count, bool warm)
    {
        const int w = 2550, h = 3300;
        var rgba = CaptureBench.RealisticFrame(w, h);
        var png = new FastPngEncoder().Encode(rgba, w, h, bottomUp: false);
        Texture? small = null;
        if (warm)
        {
            var pixels = new CapturePixels(w, h);
            rgba.CopyTo(pixels.Pixels, 0);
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
            string picture = folder + name + ".1.png";
            File.WriteAllBytes(picture, png);
            if (small != null) cache.Keep(picture, small);
        }
    }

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
