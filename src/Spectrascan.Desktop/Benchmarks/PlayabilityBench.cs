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
        var line = new BenchLine("playability", "spectrascan bench playability: takes --minutes M (above 0, default 30) and --seed N (default 1)");
        var minutesOption = line.Valued("--minutes", v => BenchLine.TryNumber(v, out var m) && m > 0);
        var seedOption = line.Valued("--seed", v => long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _));
        if (line.Read(args, stdout, stderr) is not { } read) return line.ExitCode;
        double minutes = read.GetValue(minutesOption) is { } m ? double.Parse(m, CultureInfo.InvariantCulture) : 30;
        long seed = read.GetValue(seedOption) is { } s ? long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : 1;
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
