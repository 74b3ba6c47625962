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
            var r = PlayabilityRun.Hunt(pace, seed, minutes * 60);
            string median = r.MedianSeconds is { } med ? med.ToString("F1", CultureInfo.InvariantCulture) + " game s" : "-";
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"playability: pace {HuntPace.Names[(int)pace],-7} {r.GameSeconds / 60:F0} game min, seed {seed}: {r.Captured} of {r.Spawned} ghosts captured = {r.Share:P0}; median spawn to capture {median} ({r.RealSeconds:F1} s to run)"));
        }
        return 0;
    }
}
