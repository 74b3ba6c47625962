/*
 * Colours every direction seen from one fixed eye point inside a box-shaped room, so that the
 * result can be baked into a cube of pictures. ColourToward finds the nearest hit among the room's
 * six planes and the furniture boxes, takes a procedural colour from Surface or Furniture, shades
 * it in Light and packs it. Positions are in metres with x east, y up and z north, and patterns
 * come from sines and Hash rather than images or random state. Nothing here changes after
 * initialisation, so a direction gives the same colour on each call. Shared keeps one finished
 * panorama for the whole run.
 */
using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// The built-in room the simulated back camera films: an old bedroom at night, 5 × 6 m, lit by a
/// ceiling lamp, with a curtained window to the north, a door to the east, a bookshelf and a painting
/// to the west, a wardrobe and a clock to the south, a table, an armchair, a rug and floorboards.
/// Drawn once by casting a ray per texel from the player's eye; the camera then only looks it up.
/// </summary>
public static class RoomPanorama
{
    /// <summary>
    /// The room spans x −2.5 to 2.5, z −3 to 3 and y 0 to 2.6; only x and z are centred on the
    /// origin.
    /// </summary>
    private const float HalfWidth = 2.5f, HalfDepth = 3f, Height = 2.6f;
    /// <summary>
    /// Must stay inside the room and outside each box: the wall distances assume the first, and
    /// HitBox reports no hit for a box that contains the eye.
    /// </summary>
    private static readonly Vector3 Eye = new(0.2f, 1.45f, -0.3f);
    /// <summary>
    /// Serves both as the light's position in Light and as the centre of the bright disc Surface
    /// draws on the ceiling.
    /// </summary>
    private static readonly Vector3 Lamp = new(0f, 2.3f, 0f);

    /// <summary>
    /// Wall also stands for the floor and the ceiling; Surface tells them apart by their normal.
    /// </summary>
    private enum Thing { Wall, Table, Leg, Shelf, Wardrobe, Seat, Back, Radiator }

    /// <summary>
    /// Min must not exceed Max on any axis, or HitBox would turn the normals around and miss rays
    /// parallel to a face.
    /// </summary>
    private readonly record struct Box(Vector3 Min, Vector3 Max, Thing Kind);

    /// <summary>
    /// Order matters only for exact ties. Some positions are repeated elsewhere: Light darkens the
    /// floor under the table and the armchair, and Furniture places the shelf's edges and the
    /// wardrobe's door gap by room coordinates, so moving a box means changing those too.
    /// </summary>
    private static readonly Box[] Boxes =
    [
        new(new(-1.0f, 0.72f, 0.9f), new(0.0f, 0.77f, 1.7f), Thing.Table),
        new(new(-0.97f, 0f, 0.93f), new(-0.92f, 0.72f, 0.98f), Thing.Leg),
        new(new(-0.08f, 0f, 0.93f), new(-0.03f, 0.72f, 0.98f), Thing.Leg),
        new(new(-0.97f, 0f, 1.62f), new(-0.92f, 0.72f, 1.67f), Thing.Leg),
        new(new(-0.08f, 0f, 1.62f), new(-0.03f, 0.72f, 1.67f), Thing.Leg),
        new(new(-2.5f, 0f, -1.2f), new(-2.15f, 2.0f, 0.4f), Thing.Shelf),
        new(new(1.1f, 0f, -3f), new(2.3f, 2.1f, -2.45f), Thing.Wardrobe),
        new(new(1.35f, 0f, 1.6f), new(2.15f, 0.45f, 2.4f), Thing.Seat),
        new(new(1.35f, 0.45f, 2.25f), new(2.15f, 1.05f, 2.45f), Thing.Back),
        new(new(-0.7f, 0.15f, 2.9f), new(0.7f, 0.72f, 3f), Thing.Radiator),
    ];

    public static CubePanorama Build(int faceSize = 768) => CubePanorama.Build(faceSize, ColourToward);

    /// <summary>
    /// Building is put off until the first read of Shared; threads that arrive meanwhile wait for
    /// that one result instead of drawing the room again.
    /// </summary>
    private static readonly Lazy<CubePanorama> s_shared = new(() => Build(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The room at the usual size, drawn once per run and shared by every simulated camera.</summary>
    public static CubePanorama Shared => s_shared.Value;

    /// <summary>What the eye sees along a direction.</summary>
    public static uint ColourToward(Vector3 d)
    {
        // With unit length, every t below is a distance in metres. A zero vector has no direction
        // and must not be passed.
        d = Vector3.Normalize(d);
        // Leaving the room through a wall, the floor or the ceiling.
        float tx = d.X > 0 ? (HalfWidth - Eye.X) / d.X : d.X < 0 ? (-HalfWidth - Eye.X) / d.X : float.MaxValue;
        // The floor is at y 0, hence −Eye.Y. A component of exactly zero gives MaxValue, so that
        // pair of planes cannot win the minimum.
        float ty = d.Y > 0 ? (Height - Eye.Y) / d.Y : d.Y < 0 ? -Eye.Y / d.Y : float.MaxValue;
        float tz = d.Z > 0 ? (HalfDepth - Eye.Z) / d.Z : d.Z < 0 ? (-HalfDepth - Eye.Z) / d.Z : float.MaxValue;
        float t = MathF.Min(tx, MathF.Min(ty, tz));
        // Exact comparison works because t is a copy of one of the three values. The normal points
        // into the room, against the ray; in a corner x wins over y, and y over z.
        Vector3 normal = t == tx ? new(-MathF.Sign(d.X), 0, 0) : t == ty ? new(0, -MathF.Sign(d.Y), 0) : new(0, 0, -MathF.Sign(d.Z));
        Thing kind = Thing.Wall;
        // Starting from the wall's distance, each closer box replaces the hit. Looking due west,
        // the wall is at 2.7 but the shelf's front is at 2.35, so the shelf is seen.
        foreach (var b in Boxes)
            if (HitBox(b, d, out float tb, out var nb) && tb < t) { t = tb; normal = nb; kind = b.Kind; }

        var p = Eye + d * t;
        Vector3 albedo;
        float glow = 0;
        if (kind == Thing.Wall) (albedo, glow) = Surface(p, normal);
        else albedo = Furniture(kind, p, normal);
        return CubePanorama.Pack(Light(albedo, p, normal, kind, glow));
    }

    private static bool HitBox(in Box b, Vector3 d, out float t, out Vector3 n)
    {
        // Clips the ray against the box's three pairs of planes: tmin is the latest entry and tmax
        // the earliest exit. Starting tmin at 0 rejects boxes behind the eye.
        float tmin = 0, tmax = float.MaxValue;
        n = default;
        for (int a = 0; a < 3; a++)
        {
            float o = Eye[a], dir = d[a], lo = b.Min[a], hi = b.Max[a];
            // A ray parallel to these planes would divide by almost zero; it misses unless the eye
            // already lies between them, and then this axis sets no limit.
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (o < lo || o > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (lo - o) / dir, t2 = (hi - o) / dir;
            // Entering through the low face gives a normal of −1 on this axis; when the ray runs
            // the other way the two distances swap and the high face gives +1.
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            // Only the axis entered last decides the visible face, so the normal is overwritten
            // whenever tmin grows.
            if (t1 > tmin)
            {
                tmin = t1;
                n = Vector3.Zero;
                n[a] = sign;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        // tmin is still 0 when the eye is inside the box, which counts as no hit.
        return tmin > 0;
    }

    private static float Hash(int a, int b = 0)
    {
        // Mixes two integers with wrapping arithmetic, so negative cells work too. The low 24 bits
        // divided by 2^24 give a repeatable value from 0 up to but not including 1.
        uint h = (uint)a * 374761393u + (uint)b * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    private static bool In(float v, float lo, float hi) => v >= lo && v <= hi;

    /// <summary>Walls, floor and ceiling: colour and self-light (the window's sky, the lamp).</summary>
    private static (Vector3, float) Surface(Vector3 p, Vector3 n)
    {
        if (n.Y > 0.5f) return (Floor(p), 0);
        if (n.Y < -0.5f)
        {
            // Distance from the point straight above the lamp: a glowing disc, then a 4 cm rim,
            // then plain ceiling.
            float r = new Vector2(p.X - Lamp.X, p.Z - Lamp.Z).Length();
            if (r < 0.22f) return (new Vector3(1f, 0.93f, 0.78f), 1.4f);
            if (r < 0.26f) return (new Vector3(0.55f, 0.5f, 0.42f), 0);
            return (new Vector3(0.78f, 0.77f, 0.74f), 0);
        }
        // Along the wall: s runs left to right as one faces it, y up.
        float s = n.Z < -0.5f ? p.X : n.Z > 0.5f ? -p.X : n.X < -0.5f ? -p.Z : p.Z;
        float y = p.Y;
        if (n.Z < -0.5f) // north: the window
        {
            if (In(s, -0.8f, 0.8f) && In(y, 0.95f, 2.15f))
            {
                // A 6 cm border plus one upright and one crossing bar, each 5 cm wide; what
                // remains is glass and gets glow 1, so Light leaves the night sky unshaded.
                bool frame = s < -0.74f || s > 0.74f || y < 1.01f || y > 2.09f || MathF.Abs(s) < 0.025f || MathF.Abs(y - 1.62f) < 0.025f;
                if (frame) return (new Vector3(0.86f, 0.85f, 0.8f), 0);
                return (Night(p), 1f);
            }
            // The absolute value draws both curtains with one test. The window was tested first,
            // so the curtains only fill what lies beside, above or below it.
            float cs = MathF.Abs(s);
            if (In(cs, 0.8f, 1.3f) && In(y, 0.55f, 2.42f))
            {
                float fold = 0.75f + 0.25f * MathF.Sin(cs * 55f);
                return (new Vector3(0.42f, 0.08f, 0.1f) * fold, 0);
            }
            if (In(y, 2.42f, 2.46f) && cs < 1.4f) return (new Vector3(0.25f, 0.2f, 0.15f), 0);
        }
        else if (n.X < -0.5f) // east: the door
        {
            float ds = s + 0.5f; // door from z 0 to 1 seen from inside: s = -z
            if (In(ds, -0.57f, 0.57f) && y < 2.12f)
            {
                if (MathF.Abs(ds) > 0.5f || y > 2.05f) return (new Vector3(0.8f, 0.78f, 0.72f), 0);
                var wood = new Vector3(0.36f, 0.22f, 0.13f) * (0.9f + 0.1f * MathF.Sin(y * 40f + MathF.Sin(ds * 9f) * 3f));
                float knobDx = ds - 0.38f, knobDy = y - 1.0f;
                if (knobDx * knobDx + knobDy * knobDy < 0.03f * 0.03f) return (new Vector3(0.85f, 0.7f, 0.3f), 0);
                // Mirroring ds and testing two height ranges yields four panels; edge then darkens
                // a 1.5 cm line on either side of their outlines.
                bool panel = (In(MathF.Abs(ds), 0.08f, 0.4f) && (In(y, 0.15f, 0.95f) || In(y, 1.15f, 1.9f)));
                bool edge = panel && (MathF.Abs(MathF.Abs(ds) - 0.08f) < 0.015f || MathF.Abs(MathF.Abs(ds) - 0.4f) < 0.015f
                    || MathF.Abs(y - 0.15f) < 0.015f || MathF.Abs(y - 0.95f) < 0.015f || MathF.Abs(y - 1.15f) < 0.015f || MathF.Abs(y - 1.9f) < 0.015f);
                return (edge ? wood * 0.6f : panel ? wood * 1.12f : wood, 0);
            }
        }
        else if (n.X > 0.5f) // west: a painting
        {
            if (In(s, 0.9f, 1.9f) && In(y, 1.3f, 2.0f))
            {
                if (s < 0.95f || s > 1.85f || y < 1.35f || y > 1.95f) return (new Vector3(0.62f, 0.48f, 0.2f), 0);
                // Rescales the area inside the 5 cm gilt frame to 0–1 both ways, with v rising
                // upward; the hills, the dark figure and the sky are placed in these units.
                float u = (s - 0.95f) / 0.9f, v = (y - 1.35f) / 0.6f;
                float hill = 0.35f + 0.1f * MathF.Sin(u * 7f) + 0.05f * MathF.Sin(u * 19f);
                if (v < hill) return (new Vector3(0.12f, 0.16f, 0.1f) * (0.7f + v), 0);
                float hx = u - 0.7f, hy = v - 0.46f;
                if (MathF.Abs(hx) < 0.05f && In(hy, -0.1f, 0.08f)) return (new Vector3(0.08f, 0.07f, 0.07f), 0);
                return (Vector3.Lerp(new Vector3(0.45f, 0.42f, 0.36f), new Vector3(0.2f, 0.24f, 0.3f), v), 0);
            }
        }
        else // south: a clock and the light switch
        {
            float cx = s, cy = y - 1.9f, r = MathF.Sqrt(cx * cx + cy * cy);
            if (r < 0.18f)
            {
                if (r > 0.16f) return (new Vector3(0.15f, 0.1f, 0.08f), 0);
                // Taking the sideways offset first makes the angle 0 at the top and growing
                // clockwise, so 2.2 is about 126° and −0.5 about 29° left of the top.
                float ang = MathF.Atan2(cx, cy);
                bool hour = MathF.Abs(AngleDiff(ang, 2.2f)) < 0.08f && r < 0.09f;
                bool minute = MathF.Abs(AngleDiff(ang, -0.5f)) < 0.05f && r < 0.14f;
                // Multiplying by 6/π makes one unit equal 30°, so being near a whole number marks
                // twelve ticks, each about 2.4° to either side.
                bool tick = r > 0.135f && MathF.Abs(AngleDiff(ang * 6f / MathF.PI, MathF.Round(ang * 6f / MathF.PI))) < 0.08f;
                return (hour || minute || tick ? new Vector3(0.1f, 0.1f, 0.1f) : new Vector3(0.88f, 0.86f, 0.8f), 0);
            }
            if (In(s, 0.93f, 1.03f) && In(y, 1.15f, 1.28f)) return (new Vector3(0.9f, 0.89f, 0.85f), 0);
        }
        return (Wallpaper(s, y), 0);
    }

    private static float AngleDiff(float a, float b)
    {
        // Brings the difference into −π to π, so angles on both sides of the seam at the bottom of
        // the dial compare as neighbours: 3.1 against −3.1 gives about −0.08, not 6.2.
        float d = a - b;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return d;
    }

    private static Vector3 Wallpaper(float s, float y)
    {
        if (y < 0.12f) return new Vector3(0.8f, 0.78f, 0.72f);
        if (y < 0.135f) return new Vector3(0.5f, 0.48f, 0.44f);
        if (y > 2.52f) return new Vector3(0.82f, 0.8f, 0.76f);
        // Rounding down rather than toward zero keeps stripes 16 cm wide across s = 0: s = −0.1
        // falls in stripe −1, which is odd and takes the second colour.
        float stripe = MathF.Floor(s / 0.16f);
        var baseColour = ((int)stripe & 1) == 0 ? new Vector3(0.47f, 0.5f, 0.45f) : new Vector3(0.43f, 0.46f, 0.42f);
        // Position within the stripe and within a 22 cm repeat, both centred on 0, so the ellipse
        // test below puts one leaf in each cell.
        float fs = s / 0.16f - stripe - 0.5f, fy = (y % 0.22f) / 0.22f - 0.5f;
        if (fs * fs + fy * fy * 0.6f < 0.03f) baseColour *= 1.12f; // a small damask leaf
        return baseColour * (0.97f + 0.03f * Hash((int)(y * 80), (int)(s * 80)));
    }

    private static Vector3 Floor(Vector3 p)
    {
        if (In(p.X, -1.2f, 1.0f) && In(p.Z, -1.2f, 0.6f))
        {
            // Distance to the nearest rug edge: the outer 4 cm are gold, the next 6 cm dark, and
            // the motif fills the rest.
            float bx = MathF.Min(p.X + 1.2f, 1.0f - p.X), bz = MathF.Min(p.Z + 1.2f, 0.6f - p.Z), border = MathF.Min(bx, bz);
            if (border < 0.1f) return border < 0.04f ? new Vector3(0.55f, 0.45f, 0.22f) : new Vector3(0.2f, 0.1f, 0.12f);
            float motif = MathF.Sin(p.X * 14f) * MathF.Sin(p.Z * 14f);
            return motif > 0.55f ? new Vector3(0.6f, 0.5f, 0.3f) : new Vector3(0.45f, 0.1f, 0.12f);
        }
        // Adding 10 keeps the coordinates positive. At x = 0, 10 / 0.14 is 71.4, so this is plank
        // 71 and across is about 0.43.
        int plank = (int)MathF.Floor((p.X + 10f) / 0.14f);
        // Shifts each plank by its own share of the 1.7 m board length, so the end joints do not
        // line up across the floor.
        float offset = Hash(plank) * 1.7f;
        int piece = (int)MathF.Floor((p.Z + 10f + offset) / 1.7f);
        float along = (p.Z + 10f + offset) / 1.7f - piece;
        float across = (p.X + 10f) / 0.14f - plank;
        float tone = 0.8f + 0.3f * Hash(plank, piece);
        float grain = 0.92f + 0.08f * MathF.Sin(p.Z * 30f + MathF.Sin(p.X * 50f + plank) * 2f);
        var wood = new Vector3(0.4f, 0.26f, 0.15f) * tone * grain;
        // Dark seams at one side and one end of each board, about 6 mm and 14 mm wide.
        if (across < 0.04f || along < 0.008f) wood *= 0.55f;
        return wood;
    }

    private static Vector3 Night(Vector3 p)
    {
        // Runs from 0 at the window's lower edge to 1 at its top, 1.2 m higher. The scene is
        // painted on the glass plane, which suffices because the eye never moves.
        float v = (p.Y - 0.95f) / 1.2f;
        var sky = Vector3.Lerp(new Vector3(0.2f, 0.26f, 0.4f), new Vector3(0.04f, 0.06f, 0.16f), v);
        float mx = p.X - 0.35f, my = p.Y - 1.85f;
        float moon = mx * mx + my * my;
        if (moon < 0.09f * 0.09f) return new Vector3(0.95f, 0.93f, 0.82f);
        // The halo fades from the moon's edge to nothing at 20 cm; the tree line is tested
        // afterwards so that trees cover sky and halo.
        if (moon < 0.2f * 0.2f) sky += new Vector3(0.08f, 0.08f, 0.07f) * (1f - MathF.Sqrt(moon) / 0.2f);
        float tree = 1.15f + 0.12f * MathF.Sin(p.X * 9f) + 0.06f * MathF.Sin(p.X * 23f + 1f);
        if (p.Y < tree) return new Vector3(0.02f, 0.03f, 0.04f);
        return sky;
    }

    private static Vector3 Furniture(Thing kind, Vector3 p, Vector3 n)
    {
        switch (kind)
        {
            case Thing.Table:
            case Thing.Leg:
                return new Vector3(0.3f, 0.18f, 0.1f) * (0.92f + 0.08f * MathF.Sin(p.X * 35f + p.Z * 3f));
            case Thing.Shelf:
                {
                    // Books show only on the front, which faces east into the room; the top and
                    // sides are plain wood.
                    if (n.X < 0.5f) return new Vector3(0.26f, 0.16f, 0.09f);
                    float shelfY = p.Y % 0.4f;
                    if (shelfY < 0.03f || p.Y > 1.97f || p.Z < -1.17f || p.Z > 0.37f) return new Vector3(0.3f, 0.19f, 0.1f);
                    // The 2 m shift keeps the index positive along the shelf: z = −0.3 gives 1.7 /
                    // 0.045 = 37.8, so book 37.
                    int book = (int)MathF.Floor((p.Z + 2f) / 0.045f);
                    int row = (int)(p.Y / 0.4f);
                    // Book height above the 3 cm board, 25 to 35 cm; even the tallest ends at 38
                    // cm, below the next board at 40.
                    float top = 0.25f + 0.1f * Hash(book, row);
                    if (shelfY > top + 0.03f) return new Vector3(0.08f, 0.06f, 0.05f);
                    // Multiplying by 7 draws a different hash from the one used for height, so
                    // colour does not follow size.
                    float hue = Hash(book * 7, row);
                    var colour = hue < 0.25f ? new Vector3(0.45f, 0.1f, 0.08f) : hue < 0.5f ? new Vector3(0.12f, 0.22f, 0.35f)
                        : hue < 0.75f ? new Vector3(0.15f, 0.3f, 0.15f) : new Vector3(0.55f, 0.45f, 0.3f);
                    float stripe = MathF.Abs(shelfY - top * 0.7f) < 0.008f ? 1.6f : 1f;
                    return colour * stripe * (0.8f + 0.2f * Hash(book, 3));
                }
            case Thing.Wardrobe:
                {
                    var wood = new Vector3(0.28f, 0.17f, 0.1f) * (0.9f + 0.1f * MathF.Sin(p.Y * 28f + MathF.Sin(p.X * 8f) * 2f));
                    if (n.Z > 0.5f)
                    {
                        if (MathF.Abs(p.X - 1.7f) < 0.006f) return new Vector3(0.05f, 0.03f, 0.02f);
                        // Mirrors about the door gap at x 1.7, placing a knob 6 cm to each side.
                        float kx = MathF.Abs(p.X - 1.7f) - 0.06f, ky = p.Y - 1.05f;
                        if (kx * kx + ky * ky < 0.02f * 0.02f) return new Vector3(0.8f, 0.66f, 0.3f);
                        if (p.Y < 0.1f || p.Y > 2.02f) return wood * 0.7f;
                    }
                    return wood;
                }
            case Thing.Seat:
            case Thing.Back:
                return new Vector3(0.18f, 0.28f, 0.26f) * (0.85f + 0.15f * MathF.Sin(p.X * 60f) * MathF.Sin(p.Y * 60f + p.Z * 60f));
            case Thing.Radiator:
                return new Vector3(0.78f, 0.77f, 0.72f) * (MathF.Sin(p.X * 90f) > 0.6f ? 0.7f : 1f);
            default:
                return new Vector3(0.5f, 0.5f, 0.5f);
        }
    }

    private static Vector3 Light(Vector3 albedo, Vector3 p, Vector3 n, Thing kind, float glow)
    {
        // A glow of 1 or more skips all shading, so the lamp's 1.4 looks the same as 1; smaller
        // values have no effect.
        if (glow >= 1f) return albedo * MathF.Min(glow, 1f);
        var toLamp = Lamp - p;
        float dist2 = toLamp.LengthSquared();
        // Brightness follows the angle to the lamp and falls with squared distance; faces turned
        // away get 0. No ray is cast toward the lamp, so furniture throws no real shadow.
        float diffuse = MathF.Max(0, Vector3.Dot(n, Vector3.Normalize(toLamp))) * 2.2f / (1f + 0.35f * dist2);
        float ambient = 0.32f;
        float occlusion = 1f;
        if (kind == Thing.Wall)
        {
            float dx = HalfWidth - MathF.Abs(p.X), dz = HalfDepth - MathF.Abs(p.Z), dy = MathF.Min(p.Y, Height - p.Y);
            // Distance to the closest adjoining surface, leaving out the axis of the surface
            // itself, where it would be 0.
            float nearest = MathF.Abs(n.X) > 0.5f ? MathF.Min(dy, dz) : MathF.Abs(n.Z) > 0.5f ? MathF.Min(dy, dx) : MathF.Min(dx, dz);
            // Corners darken to 0.65 and recover with distance: 25 cm away the factor is about
            // 0.87.
            occlusion = 1f - 0.35f * MathF.Exp(-nearest / 0.25f);
            if (n.Y > 0.5f && In(p.X, -1.05f, 0.05f) && In(p.Z, 0.85f, 1.75f)) occlusion *= 0.6f; // under the table
            if (n.Y > 0.5f && In(p.X, 1.3f, 2.2f) && In(p.Z, 1.55f, 2.5f)) occlusion *= 0.55f;
        }
        // Moonlight through the window toward the north part of the room.
        float moon = MathF.Max(0, (p.Z - 0.5f) / 2.5f) * 0.12f;
        var cold = new Vector3(0.85f, 0.92f, 1.08f);
        var warm = new Vector3(1.08f, 0.97f, 0.82f);
        // Ambient and moonlight are tinted cold, lamplight warm. Near the lamp the sum can pass 1,
        // and Pack receives it unclamped.
        return albedo * ((ambient + moon) * occlusion * cold + diffuse * occlusion * warm);
    }
}
