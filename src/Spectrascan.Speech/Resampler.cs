namespace Spectrascan.Speech;

/// <summary>
/// Changes the sample rate of mono 16-bit sound with a windowed-sinc filter (16 taps, Blackman window,
/// cut-off just under the lower of the two Nyquist frequencies). The speech worker does this so that a
/// sentence reaches the sound device at the device's own rate and the main thread only copies it.
/// </summary>
public static class Resampler
{
    private const int HalfTaps = 8;
    private const int Phases = 512;
    private static readonly Dictionary<double, float[]> s_kernels = new();

    public static short[] Resample(ReadOnlySpan<short> input, int fromRate, int toRate)
    {
        if (fromRate <= 0 || toRate <= 0) throw new ArgumentOutOfRangeException(nameof(toRate), "sample rates must be positive");
        if (fromRate == toRate || input.Length == 0) return input.ToArray();
        long outputLength = (long)input.Length * toRate / fromRate;
        var output = new short[outputLength];
        // Low-pass at 0.95 of the lower Nyquist frequency, measured in input samples.
        double cutoff = 0.95 * Math.Min(1.0, (double)toRate / fromRate);
        int g = Gcd(fromRate, toRate);
        int up = toRate / g, down = fromRate / g;
        const int taps = 2 * HalfTaps;
        // Output n sits at input position n * down / up: with a rational ratio only "up" distinct
        // fractional positions occur, and each has its own row of taps.
        var rows = up <= 8192 ? ExactRows(cutoff, up) : null;
        var table = rows == null ? Kernel(cutoff) : null;
        var blended = new float[taps];
        for (long n = 0; n < outputLength; n++)
        {
            long position = n * down;
            long centre = position / up;
            int phase = (int)(position % up);
            ReadOnlySpan<float> row;
            if (rows != null) row = rows.AsSpan(phase * taps, taps);
            else
            {
                double p = (double)phase / up * Phases;
                int p0 = (int)p;
                float w = (float)(p - p0);
                for (int k = 0; k < taps; k++)
                    blended[k] = table![p0 * taps + k] + (table[(p0 + 1) * taps + k] - table[p0 * taps + k]) * w;
                row = blended;
            }
            long first = centre - HalfTaps + 1;
            float acc = 0;
            if (first >= 0 && first + taps <= input.Length)
            {
                var window = input.Slice((int)first, taps);
                for (int k = 0; k < taps; k++) acc += window[k] * row[k];
            }
            else
            {
                for (int k = 0; k < taps; k++)
                {
                    long i = first + k;
                    if (i >= 0 && i < input.Length) acc += input[(int)i] * row[k];
                }
            }
            output[n] = (short)Math.Clamp(MathF.Round(acc), short.MinValue, short.MaxValue);
        }
        return output;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    private static readonly Dictionary<(double, int), float[]> s_rows = new();

    private static float[] ExactRows(double cutoff, int phases)
    {
        lock (s_rows)
        {
            if (s_rows.TryGetValue((cutoff, phases), out var cached)) return cached;
            var rows = new float[phases * 2 * HalfTaps];
            for (int p = 0; p < phases; p++) FillRow(rows.AsSpan(p * 2 * HalfTaps, 2 * HalfTaps), cutoff, (double)p / phases);
            s_rows[(cutoff, phases)] = rows;
            return rows;
        }
    }

    /// <summary>The taps for an output that lies <paramref name="frac"/> of the way past input sample HalfTaps - 1.</summary>
    private static void FillRow(Span<float> row, double cutoff, double frac)
    {
        double sum = 0;
        for (int k = 0; k < row.Length; k++)
        {
            double x = (k - HalfTaps + 1) - frac; // distance from the output position, in input samples
            double sinc = x == 0 ? 1 : Math.Sin(Math.PI * cutoff * x) / (Math.PI * cutoff * x);
            double a = (x + HalfTaps) / (2.0 * HalfTaps); // 0..1 across the window
            double window = a <= 0 || a >= 1 ? 0 : 0.42 - 0.5 * Math.Cos(2 * Math.PI * a) + 0.08 * Math.Cos(4 * Math.PI * a);
            double v = cutoff * sinc * window;
            row[k] = (float)v;
            sum += v;
        }
        // Unity gain for a constant signal at every position.
        for (int k = 0; k < row.Length; k++) row[k] = (float)(row[k] / sum);
    }

    /// <summary>Rows of filter taps for fractional positions 0, 1/Phases, ... 1 between input samples (rates with no small common ratio).</summary>
    private static float[] Kernel(double cutoff)
    {
        lock (s_kernels)
        {
            if (s_kernels.TryGetValue(cutoff, out var cached)) return cached;
            int taps = 2 * HalfTaps;
            var table = new float[(Phases + 1) * taps];
            for (int p = 0; p <= Phases; p++) FillRow(table.AsSpan(p * taps, taps), cutoff, (double)p / Phases);
            s_kernels[cutoff] = table;
            return table;
        }
    }
}
