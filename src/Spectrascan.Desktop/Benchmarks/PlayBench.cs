using System.Diagnostics;
using System.Globalization;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>
/// <c>bench play [SECONDS] [--capture-on-the-frame] [--capture-strips ROWS] [--capture-bands N]</c>: a watched hunt in the
/// window (1280 × 720, vsync off) for that many game seconds, every frame timed: the median, p99 and
/// longest frame, each capture's frame with the five after it, the frames over 50 ms, and the
/// process's resident memory (each real minute, with the managed heap's share). The first option runs
/// the earlier capture (encoding and files on the frame) for a side-by-side figure; the second draws
/// the capture in strips of that many rows (see <see cref="WindowRenderer.StripRows"/>); the third
/// draws each capture in that many bands, one a frame (1: whole on the capture's frame, as before; see
/// <see cref="WindowRenderer.CaptureBands"/>).
/// </summary>
internal static class PlayBench
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var line = new BenchLine("play", "spectrascan bench play: takes a number of game seconds (default 120), --capture-on-the-frame, --capture-strips ROWS and --capture-bands N");
        var onTheFrameFlag = line.Flag("--capture-on-the-frame");
        static bool Rows(string w, out int rows) => int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out rows) && rows > 0;
        var stripsOption = line.Valued("--capture-strips", w => Rows(w, out _));
        var bandsOption = line.Valued("--capture-bands", w => Rows(w, out int n) && n <= 64);
        static bool Seconds(string w) => BenchLine.TryNumber(w, out double s) && s > 0 && s <= 36_000;
        if (line.Read(args, stdout, stderr, words => words.All(Seconds)) is not { } read) return line.ExitCode;
        double seconds = line.Words(read) is [.., var last] ? double.Parse(last, CultureInfo.InvariantCulture) : 120;
        bool onTheFrame = read.GetValue(onTheFrameFlag);
        int strips = read.GetValue(stripsOption) is { } given && Rows(given, out int r) ? r : 0;
        int bands = read.GetValue(bandsOption) is { } count && Rows(count, out int b) ? b : 0;
        if (DisplayCheck.WhyNoWindow() is { } why)
        {
            stderr.WriteLine($"spectrascan bench play: needs a display ({why}); run it under xvfb-run");
            return 1;
        }
        using var window = GameWindow.Open(new WindowSettings { Width = 1280, Height = 720, VSync = false });
        if (window == null)
        {
            stderr.WriteLine("spectrascan bench play: the window could not be opened");
            return 1;
        }
        var paths = AppPaths.ForTemporaryUse();
        Info.CaptureOnTheFrame = onTheFrame;
        try { return Measure(window, paths, seconds, onTheFrame, strips, bands, stdout, stderr); }
        finally
        {
            Info.CaptureOnTheFrame = false;
            try { Directory.Delete(Path.GetDirectoryName(paths.DataDir)!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>Where the managed part of the memory is: the collected heap's size, what it holds committed, and its large and pinned parts.</summary>
    private static string ManagedMemory()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var gens = info.GenerationInfo.ToArray();
        string Gen(int i) => i < gens.Length ? $"{gens[i].SizeAfterBytes / 1e6:F0}" : "?";
        string native = NativeHeap.Usage() is { } c ? $"; C heap {c.InUse / 1e6:F0} MB in use ({c.Mapped / 1e6:F0} MB of it in mappings of their own), {c.HeldFree / 1e6:F0} MB freed but held" : "";
        string Frag(int i) => i < gens.Length ? $"{gens[i].FragmentationAfterBytes / 1e6:F0}" : "?";
        return $"managed heap {GC.GetTotalMemory(false) / 1e6:F0} MB in use, {info.TotalCommittedBytes / 1e6:F0} MB committed (young {Gen(0)}+{Gen(1)} MB, old {Gen(2)} MB of it {Frag(2)} MB free, large objects {Gen(3)} MB of it {Frag(3)} MB free, pinned {Gen(4)} MB; " +
               $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}){native}";
    }

    private static int Measure(GameWindow window, AppPaths paths, double seconds, bool onTheFrame, int strips, int bands, TextWriter stdout, TextWriter stderr)
    {
        // As many of the latest lines as the game itself keeps in memory.
        using var log = new Log(keepRecent: RunSetup.RecentLinesKept);
        long residentStart = Resident();
        using var game = new WindowGame(window, log, BenchGame.Options(17, paths, watch: true));
        if (bands > 0) game.Renderer.CaptureBands = bands;
        if (strips > 0)
        {
            // The capture's target made at the scene's start gives way to a strip-sized one.
            game.Renderer.StripRows = strips;
            var taker = game.Scene.ActiveComponents<CameraScreenShotController>().FirstOrDefault();
            if (taker != null) game.Renderer.Prepare(taker.resWidth, taker.resHeight);
        }
        // The per-frame figures are kept from the start at the size a run of this length needs (the
        // watched hunt runs at half speed, at most a few hundred frames a second): grown by doubling
        // as the run goes, their dropped copies would show in the minute lines as the game's memory.
        int expected = (int)Math.Clamp(seconds * 2 * 250, 1024, 1 << 22);
        var times = new List<double>(expected);
        var gameTimes = new List<double>(expected);
        var sceneFrames = new List<long>(expected);
        var captureFrames = new List<int>();
        var residentByMinute = new List<(double minute, long bytes, string managed)>();
        var saved = new HashSet<GhostBehaviour>();
        var sw = new Stopwatch();
        var wall = Stopwatch.StartNew();
        double nextMinute = 60;
        long residentAfterStart = 0;
        double start = game.Scene.Time.Time;
        while (game.Scene.Time.Time - start < seconds)
        {
            sw.Restart();
            game.StepFrame();
            times.Add(sw.Elapsed.TotalMilliseconds);
            gameTimes.Add(game.Scene.Time.Time - start);
            sceneFrames.Add(game.Scene.Time.FrameCount);
            foreach (var g in game.Scene.ActiveComponents<GhostBehaviour>())
                if (g.is_saved && saved.Add(g)) captureFrames.Add(times.Count - 1);
            foreach (var g in saved.Where(g => !g.is_saved).ToList()) saved.Remove(g);
            if (times.Count == 60) residentAfterStart = Resident();
            if (wall.Elapsed.TotalSeconds >= nextMinute)
            {
                residentByMinute.Add((nextMinute / 60, Resident(), ManagedMemory()));
                nextMinute += 60;
            }
            if (Raylib_cs.Raylib.WindowShouldClose()) break;
        }
        game.FinishWrites(TimeSpan.FromSeconds(60));
        long residentEnd = Resident();

        // The first second (the scene starting, the first-run work) is shown apart.
        int first = gameTimes.FindIndex(t => t >= 1.0);
        if (first < 0) first = 0;
        var steady = times.Skip(first).ToArray();
        double median = BenchStats.Median(steady), p99 = BenchStats.Percentile(steady, 99);
        double longest = steady.Max();
        int over50 = steady.Count(t => t > 50);
        int pictures = Directory.Exists(paths.DataDir) ? Directory.EnumerateFiles(paths.DataDir, "*.*.png", SearchOption.AllDirectories).Count() : 0;
        stdout.WriteLine($"play: {(onTheFrame ? "capture on the frame (earlier way)" : "capture beside the game")}{(strips > 0 ? $", drawn in strips of {strips} rows" : "")}{(strips > 0 ? "" : game.Renderer.CaptureBands > 1 ? $", drawn in {game.Renderer.CaptureBands} bands, one a frame" : ", drawn whole on the capture's frame")}, {seconds:F0} game s, {times.Count} frames, {captureFrames.Count} captures ({pictures} pictures stored)");
        stdout.WriteLine($"play frames after the first second: median {median:F2} ms, p99 {p99:F2} ms, longest {longest:F1} ms, over 50 ms: {over50}; first second's longest {times.Take(first).DefaultIfEmpty(0).Max():F1} ms");
        double worstRatio = 0;
        foreach (int f in captureFrames)
        {
            var six = times.Skip(f).Take(6).ToArray();
            double worst = six.Max();
            worstRatio = Math.Max(worstRatio, worst / median);
            stdout.WriteLine($"  capture at frame {f} (game {gameTimes[f]:F1} s): " + string.Join(", ", six.Select(t => t.ToString("F1", CultureInfo.InvariantCulture))) +
                             $" ms; longest {worst:F1} ms = {worst / median:F2} x median (aim: at most 3)");
        }
        if (captureFrames.Count > 0) stdout.WriteLine($"play captures: worst of capture frame + five after = {worstRatio:F2} x median");
        var renders = game.Renderer.CaptureRenderMs;
        var reads = game.Renderer.ReadBackMs;
        if (renders.Count > 0)
            stdout.WriteLine($"play capture parts on the frame: drawing commands " + string.Join(", ", renders.Select(t => t.ToString("F1", CultureInfo.InvariantCulture))) +
                             $" ms; read-back bands (a capture's first one may finish its drawing) " + string.Join(", ", reads.Select(t => t.ToString("F1", CultureInfo.InvariantCulture))) + " ms");
        stdout.WriteLine($"play memory (resident): before the window's game {residentStart / 1e6:F0} MB, after 60 frames {residentAfterStart / 1e6:F0} MB, at the end {residentEnd / 1e6:F0} MB (aim: under 350 MB, flat after the first minute)" +
                         (residentByMinute.Count > 0 ? "; by real minute: " + string.Join(", ", residentByMinute.Select(m => $"{m.minute:F0}: {m.bytes / 1e6:F0} MB")) : ""));
        foreach (var m in residentByMinute) stdout.WriteLine($"  minute {m.minute:F0}: resident {m.bytes / 1e6:F0} MB, {m.managed}");
        var shots = game.Scene.ActiveComponents<CameraScreenShotController>().FirstOrDefault();
        stdout.WriteLine($"  at the end: {ManagedMemory()}" + (shots != null ? $"; capture pixel buffers made {shots.Buffers.made}" : ""));
        // What else happened in the long frames (a ghost appearing, a page): their log lines.
        var near = new HashSet<int>(captureFrames.SelectMany(f => Enumerable.Range(f, 6)));
        var lines = log.Entries.GroupBy(e => e.Frame).ToDictionary(g => g.Key, g => g.Select(e => e.Text).ToList());
        foreach (int i in Enumerable.Range(first, times.Count - first).Where(i => times[i] > 50 && !near.Contains(i)).Take(12))
            stdout.WriteLine($"  over 50 ms, not a capture's: frame {i} (game {gameTimes[i]:F1} s) {times[i]:F1} ms" +
                             (lines.TryGetValue(sceneFrames[i], out var said) ? ": " + string.Join(" | ", said.Take(2)) : ""));
        foreach (var e in log.Entries.Where(e => e.Level == LogLevel.Error).Take(3)) stderr.WriteLine("bench: error during the run: " + e.Text);
        return 0;
    }
}
