using System.Reflection;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>
/// The game's icon, drawn here rather than shipped: a radar dial with its sweep and a small ghost in the
/// middle, on a round dark plate. <see cref="WriteAll"/> writes it at the sizes desktops look for.
/// </summary>
public static class AppIcon
{
    public const string Name = "spectrascan";
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    private readonly record struct Rgba(float R, float G, float B, float A);

    private static readonly Rgba Plate = new(0.04f, 0.085f, 0.13f, 1f);
    private static readonly Rgba Ring = new(0.33f, 0.80f, 0.93f, 1f);
    private static readonly Rgba Ghost = new(0.90f, 0.95f, 1f, 0.96f);
    private static readonly Rgba Eye = new(0.04f, 0.085f, 0.13f, 1f);

    /// <summary>The icon at one size, RGBA, each pixel the average of 4 × 4 samples (smooth edges at 16 px too).</summary>
    public static RgbaImage Draw(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        var px = new byte[size * size * 4];
        const int n = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        var c = At((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    px[i] = ToByte(r / a);
                    px[i + 1] = ToByte(g / a);
                    px[i + 2] = ToByte(b / a);
                }
                px[i + 3] = ToByte(a / (n * n));
            }
        return new RgbaImage(size, size, px);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour at a point of the unit square (y down), layers painted from the plate up.</summary>
    private static Rgba At(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 0.485f) return default;
        var c = Plate;
        // The sweep: a wedge trailing behind the beam at the upper right, fading away from it.
        float angle = MathF.Atan2(dy, dx) * 180f / MathF.PI; // 0 to the right, negative upward
        float behindBeam = -35f - angle;
        if (d < 0.42f && behindBeam is >= 0 and < 80) c = Over(c, Ring with { A = 0.42f * (1 - behindBeam / 80f) });
        if (d < 0.42f && MathF.Abs(angle + 35f) < 1.6f) c = Over(c, Ring with { A = 0.9f });
        // The dial: an inner faint ring, the cross and the bright outer ring.
        if (MathF.Abs(d - 0.26f) < 0.012f) c = Over(c, Ring with { A = 0.45f });
        if (d < 0.42f && (MathF.Abs(dx) < 0.007f || MathF.Abs(dy) < 0.007f)) c = Over(c, Ring with { A = 0.3f });
        if (MathF.Abs(d - 0.44f) < 0.03f) c = Over(c, Ring);
        // The ghost: a round head on a body whose hem waves.
        float hx = u - 0.5f, hy = v - 0.44f;
        bool head = hx * hx + hy * hy < 0.17f * 0.17f;
        float hem = 0.70f + 0.03f * MathF.Cos((u - 0.33f) / 0.34f * 3f * 2f * MathF.PI);
        bool body = u > 0.33f && u < 0.67f && v >= 0.44f && v < hem;
        if (head || body)
        {
            c = Over(c, Ghost);
            foreach (float ex in (ReadOnlySpan<float>)[0.44f, 0.56f])
            {
                float ux = u - ex, uy = v - 0.45f;
                if (ux * ux + uy * uy < 0.028f * 0.028f) c = Over(c, Eye);
            }
        }
        return c;
    }

    private static Rgba Over(Rgba under, Rgba top)
    {
        float a = top.A + under.A * (1 - top.A);
        if (a <= 0) return default;
        float Mix(float t, float b) => (t * top.A + b * under.A * (1 - top.A)) / a;
        return new Rgba(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), a);
    }

    /// <summary>
    /// Writes the icon as "&lt;size&gt;x&lt;size&gt;/apps/spectrascan.png" under <paramref name="themeFolder"/>
    /// (an icon theme's folder, such as ~/.local/share/icons/hicolor). Returns the files written.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string themeFolder)
    {
        var written = new List<string>();
        foreach (int size in Sizes)
        {
            string dir = Path.Combine(themeFolder, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, Name + ".png");
            string temp = file + ".tmp";
            File.WriteAllBytes(temp, Png.EncodeRgba(Draw(size)));
            File.Move(temp, file, overwrite: true);
            written.Add(file);
        }
        return written;
    }

    /// <summary>The game's version, as the build stamped it (without the source revision).</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(AppIcon).Assembly;
            string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                        ?? assembly.GetName().Version?.ToString();
            if (string.IsNullOrEmpty(v)) return "0.0.0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }
}
