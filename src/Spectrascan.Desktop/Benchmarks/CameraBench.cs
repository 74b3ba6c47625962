/*
 * Times building the room, rendering it at three frame sizes, then comparing two synthetic 32 × 32
 * pictures. The room is built once and reused, so its cost stays out of the frame figures. Renders
 * are timed singly for percentiles; comparisons only yield a mean.
 */
using System.Diagnostics;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>Speed of the simulated camera: drawing the room once, and filming a frame at the feed's and the motion capture's sizes.</summary>
internal static class CameraBench
{
    public static void Run(TextWriter stdout)
    {
        var sw = Stopwatch.StartNew();
        var room = RoomPanorama.Build();
        stdout.WriteLine($"camera: built-in room drawn in {sw.Elapsed.TotalMilliseconds:F0} ms ({room.FaceSize} × {room.FaceSize} per face)");
        var phone = new SimulatedPhone();
        var camera = new SimulatedBackCamera(() => phone.Orientation, () => room);
        foreach (var (w, h, frames) in new[] { (640, 480, 600), (32, 32, 20000), (1280, 720, 200) })
        {
            var px = new byte[w * h * 4];
            // Keeps first-call costs such as JIT compilation out of the timings.
            for (int i = 0; i < 20; i++) camera.Render(SimulatedPhone.FromAngles(i * 3, 0, 0), w, h, px); // warm up
            var times = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // The angles change with each frame, so the timings cover many views rather than
                // one.
                camera.Render(SimulatedPhone.FromAngles(i * 0.7f, 10 * MathF.Sin(i * 0.05f), 0), w, h, px);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(times);
            // Indexing needs the sorted array: for 200 frames, the percentile is times[198].
            stdout.WriteLine($"camera: {w} × {h} frame median {times[frames / 2]:F3} ms, 99th percentile {times[frames * 99 / 100]:F3} ms ({Environment.ProcessorCount} cores)");
        }
        var acc = new Spectrascan.AcceleroGyro();
        var a = Enumerable.Range(0, 1024).Select(i => i * 7 % 2550).ToArray();
        var b = Enumerable.Range(0, 1024).Select(i => i * 11 % 2550).ToArray();
        sw.Restart();
        const int comparisons = 20000;
        long sink = 0;
        // Shifts run from -8 to 8 in steps of 2 on both axes, 9 × 9 = 81.
        for (int n = 0; n < comparisons; n++)
            for (int i = 0; i < 9; i++)
                for (int j = 0; j < 9; j++)
                    sink += acc.PixelDifference(a, b, (i - 4) * 2, (j - 4) * 2, 32, 32);
        GC.KeepAlive(sink);
        // Milliseconds × 1000 gives µs: 1000 ms in total would print 50.0.
        stdout.WriteLine($"camera: one picture comparison (81 shifts of 32 × 32) {sw.Elapsed.TotalMilliseconds * 1000 / comparisons:F1} µs");
    }
}
