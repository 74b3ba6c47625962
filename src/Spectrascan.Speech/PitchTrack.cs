namespace Spectrascan.Speech;

/// <summary>
/// The fundamental frequency of a voice over time, measured from its samples (YIN: the cumulative mean
/// normalised difference of 40 ms frames every 10 ms, searched from 60 to 500 Hz). Frames that are
/// quiet or have no clear period (breath, whisper, hiss) count as unvoiced.
/// </summary>
public sealed class PitchTrack
{
    public const double MinHz = 60, MaxHz = 500;
    private const double Threshold = 0.15;
    private const double QuietFraction = 0.05;

    private PitchTrack(double[] frames) => Frames = frames;

    /// <summary>Hz per 10 ms frame; 0 where unvoiced.</summary>
    public double[] Frames { get; }

    public double[] Voiced => Frames.Where(f => f > 0).ToArray();

    public double VoicedFraction => Frames.Length == 0 ? 0 : (double)Frames.Count(f => f > 0) / Frames.Length;

    /// <summary>A percentile (0 to 100) of the voiced frames' frequency; 0 with none.</summary>
    public double Percentile(double p)
    {
        var v = Voiced;
        if (v.Length == 0) return 0;
        Array.Sort(v);
        return v[(int)Math.Clamp(Math.Round(p / 100 * (v.Length - 1)), 0, v.Length - 1)];
    }

    public double Median => Percentile(50);

    /// <summary>Share of the voiced frames within <paramref name="tolerance"/> (0.1 = 10 %) of <paramref name="hz"/>.</summary>
    public double ShareWithin(double hz, double tolerance)
    {
        var v = Voiced;
        return v.Length == 0 ? 0 : (double)v.Count(f => Math.Abs(f - hz) <= tolerance * hz) / v.Length;
    }

    public static PitchTrack Measure(ReadOnlySpan<short> samples, int sampleRate)
    {
        int window = sampleRate * 40 / 1000, hop = sampleRate / 100;
        int minLag = (int)(sampleRate / MaxHz), maxLag = (int)Math.Ceiling(sampleRate / MinHz);
        int peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        var frames = new List<double>();
        var diff = new double[maxLag + 2];
        var norm = new double[maxLag + 2];
        for (int start = 0; start + window + maxLag + 1 < samples.Length; start += hop)
        {
            double energy = 0;
            for (int i = 0; i < window; i++) energy += (double)samples[start + i] * samples[start + i];
            if (Math.Sqrt(energy / window) < peak * QuietFraction) { frames.Add(0); continue; }

            for (int lag = 1; lag <= maxLag + 1; lag++)
            {
                double acc = 0;
                for (int i = 0; i < window; i++)
                {
                    double d = samples[start + i] - samples[start + i + lag];
                    acc += d * d;
                }
                diff[lag] = acc;
            }
            double running = 0;
            norm[0] = 1;
            for (int lag = 1; lag <= maxLag + 1; lag++)
            {
                running += diff[lag];
                norm[lag] = running <= 0 ? 1 : diff[lag] * lag / running;
            }
            int best = -1;
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                if (norm[lag] >= Threshold) continue;
                while (lag + 1 <= maxLag && norm[lag + 1] < norm[lag]) lag++;
                best = lag;
                break;
            }
            if (best < 0) { frames.Add(0); continue; }
            double a = norm[best - 1], b = norm[best], c = norm[best + 1];
            double denominator = a - 2 * b + c;
            double shift = denominator == 0 ? 0 : 0.5 * (a - c) / denominator;
            frames.Add(sampleRate / (best + shift));
        }
        return new PitchTrack(frames.ToArray());
    }
}
