/*
 * Plays one seeded headless hunt and measures it by polling. The pace goes into the settings
 * before the host exists, a hunter on the main camera does the playing, and after each frame the
 * ghost list is compared with a table of current appearances. Times are game seconds from the
 * frame a ghost is first seen to the frame it is found saved.
 */
using System.Diagnostics;
using Spectrascan.Engine;

namespace Spectrascan.Hosting;

/// <summary>
/// A hunt played by a <see cref="HumanLimitedHunter"/> at one pace: how many of the ghosts that came it
/// caught, and how long after their spawn.
/// </summary>
public static class PlayabilityRun
{
    public sealed record Result(int Spawned, int Captured, double? MedianSeconds, double GameSeconds, double RealSeconds)
    {
        /// <summary>
        /// Zero spawns give 0 here, where the division would give NaN.
        /// </summary>
        public double Share => Spawned == 0 ? 0 : (double)Captured / Spawned;
    }

    public static Result Hunt(HuntPaceKind pace, long seed, double gameSeconds)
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
        // The hunter presses the intro's start button during these frames, so the intro counts in
        // RealSeconds but not in GameSeconds.
        host.RunUntil(() => host.Scene.ActiveComponents<UIManager>().FirstOrDefault()?.currentPage == PageNames.Main, 2000);
        double start = host.Scene.Time.Time;
        // Each appearance: when it came, and whether it was captured.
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
                if (!appearances.ContainsKey(g)) { appearances[g] = (now, false); spawned++; }
            }
            foreach (var (g, a) in appearances.ToArray())
            {
                // Forgetting an inactive ghost lets the same object count as a new appearance when
                // it returns.
                if (!g.SceneObject.ActiveSelf) appearances.Remove(g);
                else if (g.is_saved && !a.captured)
                {
                    times.Add(now - a.at);
                    appearances[g] = (a.at, true);
                }
            }
        }
        times.Sort();
        // Sorted times 2, 4, 6, 10 give (4 + 6) / 2 = 5; no captures give null.
        double? median = times.Count == 0 ? null : times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        return new Result(spawned, times.Count, median, host.Scene.Time.Time - start, clock.Elapsed.TotalSeconds);
    }
}
