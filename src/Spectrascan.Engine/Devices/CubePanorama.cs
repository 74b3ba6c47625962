using System.Numerics;
using System.Runtime.CompilerServices;

namespace Spectrascan.Engine;

/// <summary>
/// A picture of everything around one point, kept as the six faces of a cube so that looking it up
/// needs no trigonometry. Directions are in the scene's axes: x right (east), y up, z forward (north).
/// Pixels are packed RGBA (red in the lowest byte).
/// </summary>
public sealed class CubePanorama
{
    public CubePanorama(int faceSize)
    {
        if (faceSize < 1) throw new ArgumentOutOfRangeException(nameof(faceSize));
        FaceSize = faceSize;
        Texels = new uint[6 * faceSize * faceSize];
    }

    public int FaceSize { get; }

    /// <summary>Face after face (+x, −x, +y, −y, +z, −z), rows from the top.</summary>
    public uint[] Texels { get; }

    // Each face: dir = F + u R + v U with u, v in [−1, 1]; rows go down along −U.
    private static readonly (Vector3 f, Vector3 r, Vector3 u)[] Faces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>Fills every texel from a function of the (unnormalised) direction, in parallel.</summary>
    public static CubePanorama Build(int faceSize, Func<Vector3, uint> colourOf)
    {
        var pano = new CubePanorama(faceSize);
        int n = faceSize;
        Parallel.For(0, 6 * n, row =>
        {
            int face = row / n, j = row % n;
            var (f, r, u) = Faces[face];
            float v = 1f - (j + 0.5f) / n * 2f;
            int start = (face * n + j) * n;
            for (int i = 0; i < n; i++)
            {
                float uu = (i + 0.5f) / n * 2f - 1f;
                pano.Texels[start + i] = colourOf(f + uu * r + v * u);
            }
        });
        return pano;
    }

    /// <summary>The texel seen along a direction (any length but zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Sample(float x, float y, float z)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y), az = MathF.Abs(z);
        int face;
        float u, v, inv;
        if (ax >= ay && ax >= az)
        {
            inv = 1f / ax;
            if (x > 0) { face = 0; u = -z * inv; } else { face = 1; u = z * inv; }
            v = y * inv;
        }
        else if (ay >= az)
        {
            inv = 1f / ay;
            u = x * inv;
            if (y > 0) { face = 2; v = -z * inv; } else { face = 3; v = z * inv; }
        }
        else
        {
            inv = 1f / az;
            if (z > 0) { face = 4; u = x * inv; } else { face = 5; u = -x * inv; }
            v = y * inv;
        }
        int n = FaceSize;
        float half = n * 0.5f;
        int i = (int)((u + 1f) * half);
        int j = (int)((1f - v) * half);
        if ((uint)i >= (uint)n) i = i < 0 ? 0 : n - 1;
        if ((uint)j >= (uint)n) j = j < 0 ? 0 : n - 1;
        return Texels[(face * n + j) * n + i];
    }

    /// <summary>
    /// A cube made from an equirectangular panorama (360° across, 180° down, the middle of the picture
    /// straight ahead), sampled bilinearly.
    /// </summary>
    /// <summary>The face size a panorama picture is turned into.</summary>
    public const int DefaultFaceSize = 768;

    public static CubePanorama FromEquirectangular(RgbaImage picture, int faceSize = DefaultFaceSize)
    {
        if (picture.Width < 2 || picture.Height < 2 || picture.Pixels.Length < picture.Width * picture.Height * 4)
            throw new ArgumentException("the panorama picture is too small");
        int w = picture.Width, h = picture.Height;
        var px = picture.Pixels;
        return Build(faceSize, d =>
        {
            d = Vector3.Normalize(d);
            float lon = MathF.Atan2(d.X, d.Z);              // 0 ahead, +90° to the right
            float lat = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)); // +90° up
            float fx = (lon / (2 * MathF.PI) + 0.5f) * w - 0.5f;
            float fy = (0.5f - lat / MathF.PI) * h - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            int xa = ((x0 % w) + w) % w, xb = (xa + 1) % w;
            int ya = Math.Clamp(y0, 0, h - 1), yb = Math.Clamp(y0 + 1, 0, h - 1);
            uint c = 0;
            for (int ch = 0; ch < 3; ch++)
            {
                float a = px[(ya * w + xa) * 4 + ch] * (1 - tx) + px[(ya * w + xb) * 4 + ch] * tx;
                float b = px[(yb * w + xa) * 4 + ch] * (1 - tx) + px[(yb * w + xb) * 4 + ch] * tx;
                c |= (uint)Math.Clamp((int)(a * (1 - ty) + b * ty + 0.5f), 0, 255) << (8 * ch);
            }
            return c | 0xFF000000u;
        });
    }

    public static uint Pack(Vector3 rgb) => Pack(rgb.X, rgb.Y, rgb.Z);

    public static uint Pack(float r, float g, float b)
    {
        static uint C(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return C(r) | C(g) << 8 | C(b) << 16 | 0xFF000000u;
    }
}
