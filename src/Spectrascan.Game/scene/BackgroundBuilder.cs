using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The camera background: an interface object holding the raw image that cameras showing the camera
/// feed draw behind the scene. Until a live camera fills it, it shows a still picture made here: a dim
/// room as a phone camera sees it at night, with a door, a moonlit window, a soft vignette and a little
/// sensor noise.
/// </summary>
public static class BackgroundBuilder
{
    public const string ObjectName = "Camera Background";
    public const int Width = 640, Height = 480;

    private static readonly Lazy<byte[]> s_room = new(() => PaintRoom(Width, Height));

    public static SceneObject Build(Scene scene)
    {
        var o = scene.CreateObject(ObjectName);
        o.Layer = Layers.UI;
        var raw = o.AddComponent<RawImage>();
        raw.texture = new Texture(Width, Height, (byte[])s_room.Value.Clone()) { DebugName = "still room" };
        var background = o.AddComponent<CameraBackground>();
        background.image = raw;
        return o;
    }

    /// <summary>The still room, RGBA top row first.</summary>
    public static byte[] PaintRoom(int width, int height)
    {
        var px = new byte[width * height * 4];
        float sx = width / 640f, sy = height / 480f;
        // The far wall and the point all the room's depth lines run to.
        float vx = 330 * sx, vy = 232 * sy;
        float x0 = 205 * sx, x1 = 455 * sx, y0 = 128 * sy, y1 = 318 * sy;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Four samples a pixel keep the room's edges smooth.
                var c = new Rgb(0, 0, 0);
                for (int s = 0; s < 4; s++)
                    c += Room(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1), vx, vy, x0, x1, y0, y1, sx, sy) * 0.25f;

                // Lens: a cold, soft vignette and the sensor's grain.
                float nx = (x + 0.5f) / width * 2 - 1, ny = (y + 0.5f) / height * 2 - 1;
                float r = MathF.Sqrt(nx * nx * 0.8f + ny * ny) / 1.25f;
                c *= 1f - 0.62f * Smooth(0.3f, 1.05f, r);
                uint h = Hash((uint)x, (uint)y);
                float grain = ((h & 0xFF) / 255f - 0.5f) * 7f;
                float chroma = (((h >> 8) & 0xFF) / 255f - 0.5f) * 3f;
                int i = (y * width + x) * 4;
                px[i] = Byte(c.R + grain - chroma);
                px[i + 1] = Byte(c.G + grain);
                px[i + 2] = Byte(c.B + grain + chroma);
                px[i + 3] = 255;
            }
        }
        return px;
    }

    private static Rgb Room(float x, float y, float vx, float vy, float x0, float x1, float y0, float y1, float sx, float sy)
    {
        float dx = x - vx, dy = y - vy;
        if (x >= x0 && x < x1 && y >= y0 && y < y1) return FarWall(x, y, y0, y1, sx, sy);
        float kx = dx > 0 ? (x1 - vx) / dx : dx < 0 ? (x0 - vx) / dx : float.MaxValue;
        float ky = dy > 0 ? (y1 - vy) / dy : dy < 0 ? (y0 - vy) / dy : float.MaxValue;
        float k = MathF.Min(kx, ky);          // 1 at the far wall's edge, smaller nearer the camera
        float seam = MathF.Abs(kx - ky) / MathF.Max(kx, ky); // 0 along the room's corners
        Rgb c;
        if (kx < ky) c = dx > 0 ? RightWall(dx, dy, k) : LeftWall(dx, dy, k);
        else c = dy > 0 ? Floor(dx, dy, k) : Ceiling(k);
        return c * (0.72f + 0.28f * Smooth(0f, 0.08f, seam)); // shadow in the corners
    }

    private static Rgb FarWall(float x, float y, float y0, float y1, float sx, float sy)
    {
        var wall = new Rgb(38, 46, 56) * (0.92f + 0.1f * (y - y0) / (y1 - y0));
        // A closed door, slightly left of the middle, in a lighter frame.
        float dl = 242 * sx, dr = 312 * sx, dt = 172 * sy;
        if (x >= dl - 4 * sx && x < dr + 4 * sx && y >= dt - 4 * sy)
        {
            if (x < dl || x >= dr || y < dt) return new Rgb(52, 58, 66);
            var door = new Rgb(28, 30, 36);
            // Two recessed panels.
            float u = (x - dl) / (dr - dl), v = (y - dt) / (y1 - dt);
            bool panel = u > 0.16f && u < 0.84f && ((v > 0.08f && v < 0.44f) || (v > 0.54f && v < 0.92f));
            if (panel) door *= 0.82f;
            // The handle catches a little light.
            float hx = dl + 0.83f * (dr - dl), hy = dt + 0.52f * (y1 - dt);
            float hd = MathF.Sqrt((x - hx) * (x - hx) + (y - hy) * (y - hy));
            if (hd < 2.6f * sx) door = new Rgb(96, 100, 106);
            return door;
        }
        // A dark picture frame on the right of the door.
        if (x >= 360 * sx && x < 420 * sx && y >= 178 * sy && y < 224 * sy)
        {
            bool inner = x >= 364 * sx && x < 416 * sx && y >= 182 * sy && y < 220 * sy;
            return inner ? new Rgb(30, 36, 40) : new Rgb(22, 20, 22);
        }
        // Skirting board.
        if (y > y1 - 8 * sy) return new Rgb(30, 34, 40);
        return wall;
    }

    private static Rgb LeftWall(float dx, float dy, float k)
    {
        // Nearer the camera the wall gets darker: the only light comes from the window across the room.
        return new Rgb(34, 41, 50) * (0.55f + 0.45f * k) * (1f + 0.08f * dy / MathF.Abs(dx));
    }

    private static Rgb RightWall(float dx, float dy, float k)
    {
        var c = new Rgb(36, 44, 54) * (0.6f + 0.4f * k);
        // A window: depth along the wall is 1/k, height on it is dy/dx.
        float depth = 1f / k, up = dy / dx;
        bool frame = depth > 1.25f && depth < 2.05f && up > -0.62f && up < 0.12f;
        if (!frame) return c;
        bool glass = depth > 1.3f && depth < 2.0f && up > -0.58f && up < 0.08f;
        bool bars = MathF.Abs(depth - 1.65f) < 0.025f || MathF.Abs(up + 0.25f) < 0.018f;
        if (!glass || bars) return new Rgb(26, 30, 36);
        // The night outside: a faint moonlit sky, brighter toward the top.
        float t = Smooth(0.08f, -0.58f, up);
        return new Rgb(44, 62, 84) + new Rgb(30, 40, 52) * t;
    }

    private static Rgb Floor(float dx, float dy, float k)
    {
        var c = new Rgb(32, 31, 34) * (0.62f + 0.38f * k);
        // Boards running into the room, their ends staggered.
        float across = dx / dy * 3.2f, along = 1f / k * 1.7f;
        float board = MathF.Floor(across);
        float seam = MathF.Abs(across - MathF.Round(across));
        float end = Frac(along + 0.37f * Frac(board * 0.618f));
        if (seam < 0.035f * k + 0.01f || end < 0.03f) c *= 0.72f;
        c *= 0.94f + 0.1f * Frac(MathF.Sin(board * 12.9898f) * 43758.5453f);
        // Moonlight from the window lies on the floor toward the right.
        float mx = across - 1.9f, mz = along - 2.9f;
        float pool = MathF.Exp(-(mx * mx * 0.9f + mz * mz * 0.55f));
        c += new Rgb(16, 22, 30) * pool;
        return c;
    }

    private static Rgb Ceiling(float k) => new Rgb(26, 31, 38) * (0.55f + 0.45f * k);

    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb operator *(Rgb c, float f) => new(c.R * f, c.G * f, c.B * f);
        public static Rgb operator +(Rgb a, Rgb b) => new(a.R + b.R, a.G + b.G, a.B + b.B);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static uint Hash(uint x, uint y)
    {
        uint h = x * 0x8DA6B343u ^ y * 0xD8163841u;
        h ^= h >> 13;
        h *= 0x85EBCA6Bu;
        h ^= h >> 16;
        return h;
    }
}
