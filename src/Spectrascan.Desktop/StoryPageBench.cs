/*
 * Runs a headless game over a temporary data folder, fills that folder with generated captures and
 * times how long the story page takes to show. Run drives it in a fixed order: start the host, let
 * Fill write the records and pictures, show the page cold, then show it again in two series, plain
 * and then sorted and searched. Memory is read between these stages, outside the timed spans. The
 * exit code is 0 when the figures are printed, 1 when a later showing lacks a card or picture, and
 * 2 when options are given.
 */
using System.Diagnostics;
using System.Globalization;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Desktop;

/// <summary>
/// <c>bench story</c>: the Ghostdex page with 100 stored 2550 × 3300 captures. The time of its first
/// showing (no small copies of the pictures yet: they are made beside the game) and until every card
/// has its picture, the time of later showings, and the process's memory after 1 and 20 of them.
/// </summary>
internal static class StoryPageBench
{
    public const int Captures = 100, Showings = 20;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 0)
        {
            stderr.WriteLine("spectrascan bench story: takes no options");
            return 2;
        }
        var paths = AppPaths.ForTemporaryUse();
        try
        {
            // The host is disposed on leaving the try block, so before the finally block deletes
            // its folder. Its worker pool takes a quarter of the processors, held between 1 and 3:
            // 2 processors give 1, 8 give 2 and 32 give 3.
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Seed = 3,
                Paths = paths,
                Devices = new DeviceOptions { Editor = true },
                Configure = s =>
                {
                    var info = GameScene.TuningOf(s);
                    info.minWaitingTime = info.maxWaitingTime = 1e6f;
                    // As on the desktop: slow work beside the game.
                    s.Platform.Work = new WorkerPool("bench work", Math.Clamp(Environment.ProcessorCount / 4, 1, 3));
                },
            });
            host.RunUntil(() => host.Link.gameManager.resources_path != "", 600);
            Fill(host);
            var story = (StoryPageController)host.Link.uiManager.GetPage("StoryPage")!;
            // Evaluated afresh at each call, so it sees the children as they are after the latest
            // ShowPage. Each active child other than bottomContent is taken to carry a
            // GhostdexPanelController.
            var cards = () => story.contentParent.Children.Where(c => c.ActiveSelf && c != story.bottomContent)
                .Select(c => c.GetComponent<GhostdexPanelController>()!).ToList();

            var (managed0, process0) = Memory();
            var sw = Stopwatch.StartNew();
            host.Link.uiManager.ShowPage("StoryPage");
            double firstShow = sw.Elapsed.TotalMilliseconds;
            // The stopwatch runs on from before the first ShowPage, so this time includes
            // firstShow. After 300 seconds the wait is given up without an error here; a picture
            // still missing is then caught by the check in the next loop.
            while (cards().Any(c => c.ShownPicture == null) && sw.Elapsed.TotalSeconds < 300)
            {
                host.Step();
                Thread.Sleep(1);
            }
            double allPictures = sw.Elapsed.TotalMilliseconds;

            var times = new List<double>();
            long managed1 = 0, process1 = 0;
            for (int i = 1; i <= Showings; i++)
            {
                // Leaving for the main page makes the next ShowPage a real showing, and restarting
                // the stopwatch afterwards keeps the way out of the figure.
                host.Link.uiManager.ShowPage("MainPage");
                host.Step();
                sw.Restart();
                host.Link.uiManager.ShowPage("StoryPage");
                times.Add(sw.Elapsed.TotalMilliseconds);
                host.Step();
                // Only one step has run since the page was shown, so pictures that arrive later
                // than that count as a failure.
                if (cards().Count != Captures || cards().Any(c => c.ShownPicture == null))
                {
                    stderr.WriteLine("spectrascan bench story: a showing did not fill every card at once");
                    return 1;
                }
                if (i == 1) (managed1, process1) = Memory();
            }
            var (managed20, process20) = Memory();
            // Ascending order is what the report relies on: index 10 of the 20 is printed as the
            // median and the last as the slowest.
            times.Sort();

            // The same showings with the player's sort and filters applied: every ghost said the
            // searched word, so every card is still filled, in another order.
            story.View = new GhostdexView(GhostdexSort.MostSaid, TemperFilter.All, SexFilter.All, "LIGHT");
            var viewTimes = new List<double>();
            for (int i = 1; i <= Showings; i++)
            {
                host.Link.uiManager.ShowPage("MainPage");
                host.Step();
                sw.Restart();
                host.Link.uiManager.ShowPage("StoryPage");
                viewTimes.Add(sw.Elapsed.TotalMilliseconds);
                host.Step();
                if (cards().Count != Captures || cards().Any(c => c.ShownPicture == null))
                {
                    stderr.WriteLine("spectrascan bench story: a sorted and filtered showing did not fill every card at once");
                    return 1;
                }
            }
            var (managedView, processView) = Memory();
            viewTimes.Sort();
            story.View = new GhostdexView();
            // The aims are only printed: a slow or growing run still returns 0. Megabytes are
            // decimal, bytes over 1e6.
            stdout.WriteLine($"story page with {Captures} captures: first showing {firstShow:F0} ms (small copies made beside the game, every card's picture in after {allPictures / 1000:F1} s); " +
                             $"later showings median {times[times.Count / 2]:F0} ms, slowest {times[^1]:F0} ms (aim: under 500 ms)");
            stdout.WriteLine($"story page memory before it is shown, after 1 and after {Showings} showings: managed {managed0 / 1e6:F1}, {managed1 / 1e6:F1} and {managed20 / 1e6:F1} MB, " +
                             $"process {process0 / 1e6:F0}, {process1 / 1e6:F0} and {process20 / 1e6:F0} MB (aim: flat)");
            stdout.WriteLine($"story page sorted by most said and searched for a word: later showings median {viewTimes[viewTimes.Count / 2]:F0} ms, slowest {viewTimes[^1]:F0} ms; " +
                             $"memory after {Showings} more showings: managed {managedView / 1e6:F1} MB, process {processView / 1e6:F0} MB");
            return 0;
        }
        finally
        {
            // Removes the parent of the data folder with all in it, after early returns too. A
            // failed delete is swallowed so that it does not replace the exit code.
            try { Directory.Delete(Path.GetDirectoryName(paths.DataDir)!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>100 captures as the game stores them: a record each and a full-size picture.</summary>
    private static void Fill(HeadlessHost host)
    {
        // Encoded once, as the same bytes serve all the captures.
        var png = new FastPngEncoder().Encode(CaptureBench.RealisticFrame(2550, 3300), 2550, 3300, bottomUp: false);
        string folder = host.GhostdexFolder;
        var date = DateTimeOffset.Now.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffzzz", CultureInfo.InvariantCulture);
        for (int id = 1; id <= Captures; id++)
        {
            // The folder string is joined directly to the name, so it must end in a separator; id
            // 6 gives 6.gdat and 6.1.png, a friendly "Male" aged 24. The last sentence is the one
            // the search for LIGHT must find: without it the searched series would come up short
            // and return 1.
            Serializer.Save(folder + id.ToString(CultureInfo.InvariantCulture) + ".gdat", new GhostdexManager.GhostInfos
            {
                name = id % 2 == 0 ? "Male" : "Female",
                id = id,
                age = 18 + id,
                is_friendly = id % 3 == 0,
                date = date,
                sayed_text = ["Who is there?", "I remember this room.", "Leave the light on."],
            });
            File.WriteAllBytes(folder + id.ToString(CultureInfo.InvariantCulture) + ".1.png", png);
        }
    }

    private static (long managed, long process) Memory()
    {
        // Full-size decodes leave the collector holding memory it no longer uses: have it give that back,
        // so the figures show what the game keeps.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Finalizers may release further objects, which the forced collection in the next call
        // then clears before counting.
        GC.WaitForPendingFinalizers();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return (managed, self.WorkingSet64);
    }
}
