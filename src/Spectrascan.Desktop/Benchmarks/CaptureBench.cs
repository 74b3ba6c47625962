using System.Diagnostics;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>The capture's PNG encoding against a plain encoder, on a realistic 2550 × 3300 frame.</summary>
internal static class CaptureBench
{
    public static void Encode(TextWriter stdout)
    {
        const int w = 2550, h = 3300;
        var rgba = RealisticFrame(w, h);
        var fast = new FastPngEncoder();
        fast.Warm();
        fast.Encode(rgba, w, h, bottomUp: true); // the first full-size encode is slower
        var times = new List<double>();
        byte[] png = [];
        for (int i = 0; i < 7; i++)
        {
            var sw = Stopwatch.StartNew();
            png = fast.Encode(rgba, w, h, bottomUp: true);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();

        // The baseline: a general-purpose encoder at its default setting, on the same frame.
        var rgb = new byte[w * h * 3];
        for (int i = 0, o = 0; i < rgba.Length; i += 4, o += 3) { rgb[o] = rgba[i]; rgb[o + 1] = rgba[i + 1]; rgb[o + 2] = rgba[i + 2]; }
        var sb = Stopwatch.StartNew();
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        double baseline = sb.Elapsed.TotalMilliseconds;

        stdout.WriteLine($"capture encode {w}x{h}: ours median {times[times.Count / 2]:F1} ms ({png.Length / 1e6:F1} MB), " +
                         $"baseline {baseline:F0} ms ({ms.Length / 1e6:F1} MB): {baseline / times[times.Count / 2]:F0}x faster, " +
                         $"file {(double)png.Length / ms.Length:P0} of the baseline's");
    }

    /// <summary>A photo-like frame: soft gradients with sensor noise, a see-through glowing figure and interface marks.</summary>
    internal static byte[] RealisticFrame(int w, int h)
    {
        var px = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            var r = new Random(y);
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float fx = (float)x / w, fy = (float)y / h;
                float wall = 40 + 50 * fy + 20 * MathF.Sin(fx * 6);
                float dx = (fx - 0.5f) * 2.2f, dy = (fy - 0.45f) * 1.3f;
                float ghost = MathF.Max(0, 1 - (dx * dx + dy * dy) * 3) * 90;
                int n = r.Next(-3, 4);
                px[i] = (byte)Math.Clamp(wall * 0.8f + ghost * 0.7f + n, 0, 255);
                px[i + 1] = (byte)Math.Clamp(wall * 0.9f + ghost * 0.9f + n, 0, 255);
                px[i + 2] = (byte)Math.Clamp(wall + ghost + n, 0, 255);
                px[i + 3] = (byte)(200 + (x & 31)); // alpha below 255, as a render target leaves it
            }
        });
        return px;
    }
}
