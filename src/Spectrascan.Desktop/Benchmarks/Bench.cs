using System.Diagnostics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Desktop;

/// <summary>Speed figures of the game logic: a long hunt with many spawn lines, and frames with many live ghosts.</summary>
internal static class Bench
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string what = args.Length > 0 ? args[0] : "all";
        // The benchmarks without options of their own refuse words after their name, as the others do.
        if (what is "all" or "hunt" or "update" or "png" or "camera" or "speech"
            && new BenchLine(what, $"spectrascan bench {what}: takes no options") is var plain
            && plain.Read(args.Length > 0 ? args[1..] : [], stdout, stderr) == null)
            return plain.ExitCode;
        if (what == "frames") return FrameBench.Run(args[1..], stdout, stderr);
        if (what == "speech") return Audio.SpeechBench.Run(args[1..], stdout, stderr);
        if (what is "png") { CaptureBench.Encode(stdout); return 0; }
        if (what is "capture") return WindowCaptureBench.Run(args[1..], stdout, stderr);
        if (what is "story") return StoryPageBench.Run(args[1..], stdout, stderr);
        if (what is "play") return PlayBench.Run(args[1..], stdout, stderr);
        if (what is "camera") { CameraBench.Run(stdout); return 0; }
        if (what is "playability") return PlayabilityBench.Run(args[1..], stdout, stderr);
        if (what is not ("all" or "hunt" or "update"))
        {
            stderr.WriteLine($"spectrascan bench: unknown benchmark '{what}' (hunt, update, frames, png, capture, story, play, speech, camera, playability or all)");
            return 2;
        }
        if (what is "all" or "hunt") Hunt(stdout);
        if (what is "all" or "update") Update(stdout, stderr);
        return 0;
    }

    /// <summary>One hour of game time with 20 lines of spawns, as fast as it runs.</summary>
    private static void Hunt(TextWriter stdout)
    {
        const int lines = 20;
        const double gameSeconds = 3600;
        // The player looks at the sky, so no ghost is captured: this measures the hunt's logic, not file writes.
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7, Devices = new DeviceOptions { Editor = true } });
        host.RunUntil(() => host.Link.gameManager.resources_path != "");
        host.Scene.MainCamera!.Transform.EulerAngles = new System.Numerics.Vector3(-90, 0, 0);
        host.Link.gameManager.maxSpawnLines = lines; // a load test: more lines than a player can start
        for (int i = 1; i < lines; i++) host.Link.gameManager.LaunchGame();
        var sw = Stopwatch.StartNew();
        double start = host.Scene.Time.Time;
        host.RunGameSeconds(gameSeconds);
        sw.Stop();
        double simulated = host.Scene.Time.Time - start;
        int spawns = host.LogLines.Count(l => l.StartsWith("[GhostManager] spawned", StringComparison.Ordinal));
        stdout.WriteLine($"hunt: {lines} spawn lines, {simulated:F0} game s in {sw.Elapsed.TotalSeconds:F2} real s = {simulated / sw.Elapsed.TotalSeconds:F0} game s per real s ({host.Scene.Time.FrameCount} frames, {spawns} spawns)");
    }

    /// <summary>The real time of one frame's update with 100 live ghosts, all being watched in turn.</summary>
    private static void Update(TextWriter stdout, TextWriter stderr)
    {
        const int ghosts = 100;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = 11,
            Watch = true,
            Configure = s =>
            {
                var info = GameScene.TuningOf(s);
                info.minGhostLifeTime = info.maxGhostLifeTime = 1e6f;
                info.minWaitingTime = info.maxWaitingTime = 1e6f;
                info.fadeSpeed = 0.001f; // presence rises while watched but no capture comes: frames, not captures, are measured
            },
        });
        host.RunUntil(() => host.Link.gameManager.resources_path != "");
        for (int i = 0; i < ghosts; i++) host.GhostManager.SpawnRandomGhost();
        host.Step(120); // first frames of the new ghosts, labels made
        const int frames = 3000;
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        int alive = host.GhostManager.listGhost.Count;
        foreach (var e in host.Log.Entries.Where(e => e.Level == LogLevel.Error).Take(3)) stderr.WriteLine("bench: error during the run: " + e.Text);
        stdout.WriteLine($"update: {alive} live ghosts, {frames} frames: median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, mean {times.Average():F3} ms per frame");
    }
}
