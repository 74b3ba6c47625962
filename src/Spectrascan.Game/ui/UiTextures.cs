using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The interface's pictures, drawn in code: the cold vignette over the view, the radar's dial and sweep.</summary>
public static class UiTextures
{
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Texture Make(int w, int h, string name, Func<float, float, (float r, float g, float b, float a)> pixel)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // u, v in [0, 1] with v up (rows are stored top row first).
                float u = (x + 0.5f) / w, v = 1f - (y + 0.5f) / h;
                var (r, g, b, a) = pixel(u, v);
                int i = (y * w + x) * 4;
                px[i] = B(r); px[i + 1] = B(g); px[i + 2] = B(b); px[i + 3] = B(a);
            }
        }
        return new Texture(w, h, px) { DebugName = name };
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// A cold vignette with faint static: clear in the middle, dark icy blue towards the edges. The ghosts
    /// set its alpha from their presence, so the view frosts over as one grows.
    /// </summary>
    public static Texture Vignette(int w = 480, int h = 270)
    {
        uint seed = 0x9E3779B9;
        float Noise()
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            return (seed & 0xFFFF) / 65535f;
        }
        return Make(w, h, "vignette", (u, v) =>
        {
            float dx = (u - 0.5f) * 2f * 1.1f, dy = (v - 0.5f) * 2f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Dark and cold at the edges, clear over most of the view, so the room keeps its contrast.
            float edge = Smooth(0.55f, 1.45f, d);
            float grain = 0.9f + 0.2f * Noise();
            float a = Math.Clamp(edge * grain, 0f, 1f);
            return (0.10f + 0.12f * edge, 0.22f + 0.16f * edge, 0.34f + 0.2f * edge, a);
        });
    }

    /// <summary>The dial's lines over the minimap: range rings, a cross, the player's dot and the rim.</summary>
    public static Texture RadarDial(int size = 256)
    {
        float px = 1f / size;
        return Make(size, size, "radar dial", (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy) * 2f; // 1 at the rim
            float a = 0;
            foreach (var ring in new[] { 0.33f, 0.66f })
                a = MathF.Max(a, 0.35f * (1 - Smooth(0, 2.2f * px * 2, MathF.Abs(r - ring))));
            float rim = 1 - Smooth(0, 3.5f * px * 2, MathF.Abs(r - 0.97f));
            if (r < 0.97f)
            {
                a = MathF.Max(a, 0.22f * (1 - Smooth(0, 1.6f * px, MathF.Abs(dx))));
                a = MathF.Max(a, 0.22f * (1 - Smooth(0, 1.6f * px, MathF.Abs(dy))));
            }
            float dot = 1 - Smooth(0.025f, 0.04f, r);
            if (dot > 0) return (UiStyle.Accent.R, UiStyle.Accent.G, UiStyle.Accent.B, dot);
            a = MathF.Max(a, 0.85f * rim);
            return (0.45f, 0.85f, 1f, a);
        });
    }

    /// <summary>
    /// The sweep: a bright line from the centre to the rim pointing right (angle 0), with a glow that
    /// trails counter-clockwise behind it (the sweep turns clockwise).
    /// </summary>
    public static Texture RadarSweep(int size = 256)
    {
        return Make(size, size, "radar sweep", (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
            if (r > 0.96f) return (0, 0, 0, 0);
            float angle = MathF.Atan2(dy, dx) * 180f / MathF.PI; // counter-clockwise from the right
            if (angle < 0) angle += 360;
            float trail = angle <= 50 ? 1 - angle / 50f : 0;
            float line = 1 - Smooth(0, 1.6f, angle <= 180 ? angle : 360 - angle);
            float fade = Smooth(0.96f, 0.7f, r) * Smooth(0f, 0.12f, r);
            float a = MathF.Max(0.55f * trail * trail, 0.95f * line) * MathF.Max(fade, 0.35f);
            return (0.45f, 0.9f, 1f, a);
        });
    }

    /// <summary>Covers the minimap's corners with the radar panel's colour, so the map looks round.</summary>
    public static Texture RoundMask(Color outside, int size = 256)
    {
        float px = 1f / size;
        return Make(size, size, "round mask", (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
            float a = Smooth(0.965f, 0.965f + 3 * px, r);
            return (outside.R, outside.G, outside.B, a);
        });
    }

    /// <summary>A soft vertical gradient for full-page backdrops: darker at the bottom.</summary>
    public static Texture Backdrop(int h = 128)
    {
        return Make(4, h, "backdrop", (u, v) =>
        {
            float a = 0.70f + 0.22f * (1 - v);
            return (0.012f + 0.02f * v, 0.03f + 0.03f * v, 0.05f + 0.04f * v, a);
        });
    }
}
