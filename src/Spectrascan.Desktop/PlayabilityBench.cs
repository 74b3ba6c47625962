/*
 * Plays one headless hunt per pace, one after the other, and prints a line for each. Run reads the
 * options and formats the results; Hunt builds a fresh host with in-memory settings and steps it.
 * Appearances and captures are found by comparing the ghost list after each step with a dictionary
 * kept from earlier steps, so times are only as fine as one step.
 */
using System.Diagnostics;
using System.Globalization;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Desktop;

/// <summary>
/// Whether the hunt can be won on purpose: a stand-in player with a person's limits (only what the
/// screen shows, 0.3 s to react, 120 degrees a second at most) hunts for 30 game minutes at each pace
/// with a fixed seed; it prints the share of spawned ghosts captured and the median time from a ghost's
/// spawn to its capture.
/// </summary>
internal static class PlayabilityBench
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        double minutes = 30;
        long seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            // The index moves to the value before it is parsed, so a bad value is itself named in
            // the error: "--minutes abc" reports 'abc', while a trailing "--minutes" reports the
            // option.
            if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0) minutes = m;
            else if (args[i] == "--seed" && i + 1 < args.Length && long.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) seed = s;
            else
            {
                stderr.WriteLine($"spectrascan bench playability: unknown option '{args[i]}' (--minutes M, --seed N)");
                return 2;
            }
        }
        foreach (var pace in new[] { HuntPaceKind.Relaxed, HuntPaceKind.Phone })
        {
            var r = Hunt(pace, seed, minutes * 60);
            string median = r.MedianSeconds is { } med ? med.ToString("F1", CultureInfo.InvariantCulture) + " game s" : "-";
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"playability: pace {HuntPace.Names[(int)pace],-7} {r.GameSeconds / 60:F0} game min, seed {seed}: {r.Captured} of {r.Spawned} ghosts captured = {r.Share:P0}; median spawn to capture {median} ({r.RealSeconds:F1} s to run)"));
        }
        return 0;
    }

    internal sealed record Result(int Spawned, int Captured, double? MedianSeconds, double GameSeconds, double RealSeconds)
    {
        /// <summary>
        /// The cast avoids integer division (3 of 4 gives 0.75), and no spawns give 0 instead of
        /// NaN.
        /// </summary>
        public double Share => Spawned == 0 ? 0 : (double)Captured / Spawned;
    }

    internal static Result Hunt(HuntPaceKind pace, long seed, double gameSeconds)
    {
        var settings = new MemorySettingsStore();
        HuntPace.Store(settings, pace);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = seed,
            Settings = settings,
            Devices = new DeviceOptions { Editor = true },
            Configure = s => s.MainCamera!.SceneObject.AddComponent<HumanLimitedHunter>(),
        });
        var clock = Stopwatch.StartNew();
        host.RunUntil(() => host.Scene.ActiveComponents<UIManager>().FirstOrDefault()?.currentPage == "MainPage", 2000);
        // Taken after the wait for the main page, so start-up does not use up the hunt's game
        // time.
        double start = host.Scene.Time.Time;
        // Each appearance: when it came, and when it was captured.
        var appearances = new Dictionary<GhostBehaviour, (double at, bool captured)>();
        var times = new List<double>();
        int spawned = 0;
        while (host.Scene.Time.Time < start + gameSeconds)
        {
            host.Step();
            double now = host.Scene.Time.Time;
            foreach (var item in host.GhostManager.listGhost)
            {
                var g = item.GetComponent<GhostBehaviour>()!;
                // Only a component not yet in the dictionary counts as a spawn.
                if (!appearances.ContainsKey(g)) { appearances[g] = (now, false); spawned++; }
            }
            // Loops over a copy because the body removes and replaces entries.
            foreach (var (g, a) in appearances.ToArray())
            {
                // Forgetting an inactive ghost lets the same component count as a new appearance
                // later. This test comes first, so a capture is recorded only while the ghost is
                // still active.
                if (!g.SceneObject.ActiveSelf) appearances.Remove(g);
                else if (g.is_saved && !a.captured)
                {
                    // The captured flag set below keeps a ghost that stays saved from adding a
                    // time at every step.
                    times.Add(now - a.at);
                    appearances[g] = (a.at, true);
                }
            }
        }
        times.Sort();
        // Needs the sorted list: 4, 6, 9 give 6, and 4, 6, 9, 11 give 7.5. Without captures it is
        // null, printed as "-".
        double? median = times.Count == 0 ? null : times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        return new Result(spawned, times.Count, median, host.Scene.Time.Time - start, clock.Elapsed.TotalSeconds);
    }
}
