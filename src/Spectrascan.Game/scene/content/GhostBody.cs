using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// A ghost's body mesh, made from its figure: every body part is a rounded shape tied to one bone, the
/// parts melt into one surface (a smooth union of their distance fields), and the surface is cut out of
/// a grid of samples (surface nets), so the figure is one seamless skin with no parts poking through
/// each other, which matters for a body one sees through. Each vertex follows the bones of the parts
/// nearest to it. The lower body pales and thins out toward the tips of the wisps (vertex alpha), and
/// the face has dark hollows for eyes and mouth (vertex colour).
/// </summary>
public static class GhostBody
{
    /// <summary>Side of a grid cell in metres: about 1.5 thousand triangles for a figure.</summary>
    public const float CellSize = 0.04f;

    /// <summary>How opaque the body is where it is most solid, at full presence.</summary>
    public const float Opacity = 0.8f;

    private static readonly Lazy<Mesh> WomanMesh = new(() => Build(GhostFigure.Woman), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> ManMesh = new(() => Build(GhostFigure.Man), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared rest-pose mesh of a figure (made once; never changed afterwards).</summary>
    public static Mesh For(bool male) => male ? ManMesh.Value : WomanMesh.Value;

    // ---------------------------------------------------------------- shapes

    private abstract class Shape(int bone, float blend)
    {
        public int Bone { get; } = bone;
        /// <summary>How softly the part melts into the parts before it.</summary>
        public float Blend { get; } = blend;
        public abstract float Distance(Vector3 p);
        public abstract (Vector3 min, Vector3 max) Bounds { get; }
    }

    /// <summary>A segment with a radius changing linearly from one end to the other.</summary>
    private sealed class RoundCone(Vector3 a, Vector3 b, float ra, float rb, int bone, float blend) : Shape(bone, blend)
    {
        private readonly Vector3 _ab = b - a;
        private readonly float _len2 = MathF.Max(1e-8f, (b - a).LengthSquared());

        public override float Distance(Vector3 p)
        {
            float t = Math.Clamp(Vector3.Dot(p - a, _ab) / _len2, 0, 1);
            return Vector3.Distance(p, a + _ab * t) - (ra + (rb - ra) * t);
        }

        public override (Vector3 min, Vector3 max) Bounds
        {
            get
            {
                float r = MathF.Max(ra, rb);
                return (Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            }
        }
    }

    private sealed class Ellipsoid(Vector3 centre, Vector3 radii, int bone, float blend) : Shape(bone, blend)
    {
        public override float Distance(Vector3 p)
        {
            var q = (p - centre) / radii;
            float k0 = q.Length();
            if (k0 < 1e-6f) return -MathF.Min(radii.X, MathF.Min(radii.Y, radii.Z));
            float k1 = ((p - centre) / (radii * radii)).Length();
            return k0 * (k0 - 1) / k1;
        }

        public override (Vector3 min, Vector3 max) Bounds => (centre - radii, centre + radii);
    }

    private static float SmoothUnion(float a, float b, float k)
    {
        if (k <= 0) return MathF.Min(a, b);
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    private static List<Shape> Shapes(GhostFigure f, GhostRig.Bone[] rig)
    {
        int B(string name) => Array.FindIndex(rig, b => b.Name == name);
        var s = new List<Shape>
        {
            new Ellipsoid(f.HeadCentre, f.HeadRadii, B(GhostRig.Head), 0),
            new Ellipsoid(f.JawCentre, f.JawRadii, B(GhostRig.Head), 0.03f),
            new RoundCone(f.Neck + new Vector3(0, -0.01f, -0.005f), f.Head + new Vector3(0, 0.04f, 0), f.NeckRadius, f.NeckRadius * 0.92f, B(GhostRig.Neck), 0.03f),
            new Ellipsoid(f.ChestCentre, f.ChestRadii, B(GhostRig.Chest), 0.04f),
            new RoundCone(new Vector3(-f.ShoulderHalfWidth, f.Shoulder.Y - 0.01f, -0.01f), new Vector3(f.ShoulderHalfWidth, f.Shoulder.Y - 0.01f, -0.01f),
                f.ShoulderRadius, f.ShoulderRadius, B(GhostRig.Chest), 0.05f),
            new RoundCone(f.Spine + new Vector3(0, 0.09f, 0), f.Hips + new Vector3(0, 0.07f, 0), f.WaistRadii.top, f.WaistRadii.bottom, B(GhostRig.Spine), 0.06f),
            new Ellipsoid(f.Hips + new Vector3(0, -0.01f, -0.005f), f.HipRadii, B(GhostRig.Hips), 0.06f),
            new RoundCone(f.Hips, f.Tail1, f.RobeRadii.hips, f.RobeRadii.mid, B(GhostRig.Hips), 0.05f),
            new RoundCone(f.Tail1, new Vector3(0, f.HemHeight, -0.03f), f.RobeRadii.mid, f.RobeRadii.hem, B(GhostRig.Tail1), 0.04f),
        };
        if (f.Bust)
            foreach (float side in new[] { -1f, 1f })
                s.Add(new Ellipsoid(f.ChestCentre + new Vector3(side * 0.052f, -0.01f, 0.052f), new Vector3(0.052f, 0.048f, 0.048f), B(GhostRig.Chest), 0.04f));
        if (f.Mantle)
            s.Add(new Ellipsoid(new Vector3(0, f.Neck.Y - 0.035f, -0.02f), new Vector3(f.ShoulderHalfWidth * 0.78f, 0.06f, 0.12f), B(GhostRig.Chest), 0.04f));
        if (f.LongHair)
        {
            s.Add(new Ellipsoid(f.HeadCentre + new Vector3(0, 0.01f, -0.03f), f.HeadRadii + new Vector3(0.014f, 0.004f, 0.0f), B(GhostRig.Head), 0.012f));
            // Long hair falling behind the shoulders in two locks that frame the neck from the front,
            // joined behind the neck.
            s.Add(new Ellipsoid(new Vector3(0, f.Neck.Y + 0.02f, f.HairRoot.Z - 0.005f), new Vector3(0.075f, 0.1f, 0.04f), B(GhostRig.Hair), 0.03f));
            foreach (float side in new[] { -1f, 1f })
                s.Add(new RoundCone(f.HairRoot + new Vector3(side * 0.045f, 0.02f, 0.0f), f.HairRoot + new Vector3(side * 0.075f, -0.29f, -0.045f),
                    0.05f, 0.034f, B(GhostRig.Hair), 0.04f));
        }

        foreach (float side in new[] { 1f, -1f })
        {
            Vector3 M(Vector3 v) => v with { X = v.X * side };
            string sfx = side > 0 ? ".R" : ".L";
            var (upper, elbow, sleeve, hand) = f.ArmRadii;
            s.Add(new RoundCone(M(f.Shoulder), M(f.Elbow), upper, elbow, B("UpperArm" + sfx), 0.025f));
            // A bell sleeve: it widens toward the wrist, and the hand comes out of it.
            s.Add(new RoundCone(M(f.Elbow), M(Vector3.Lerp(f.Elbow, f.Wrist, 0.88f)), elbow * 1.05f, sleeve, B("LowerArm" + sfx), 0.02f));
            s.Add(new RoundCone(M(Vector3.Lerp(f.Wrist, f.Fingertips, -0.2f)), M(f.Fingertips), hand, hand * 0.75f, B("Hand" + sfx), 0.012f));
        }

        // Below the hem the robe narrows into one long tail that curls back, trailing off to a point, and
        // ragged wisps hang round it, flaring out and twisting, the ones behind longest.
        var hemCentre = new Vector3(0, f.HemHeight, -0.03f);
        int t1 = B(GhostRig.Tail1), t2 = B(GhostRig.Tail2), t3 = B(GhostRig.Tail3);
        float thinnest = CellSize * 0.7f; // never thinner than the grid can hold: the tips fade out through their colour instead
        float tailLength = f.HemHeight - 0.14f;
        var q1 = new Vector3(0, f.HemHeight - tailLength * 0.4f, -0.06f);
        var q2 = new Vector3(0, f.HemHeight - tailLength * 0.75f, -0.12f);
        var q3 = new Vector3(0, f.HemHeight - tailLength, -0.22f);
        s.Add(new RoundCone(hemCentre, q1, f.RobeRadii.hem * 0.9f, f.RobeRadii.hem * 0.6f, t1, 0.04f));
        s.Add(new RoundCone(q1, q2, f.RobeRadii.hem * 0.6f, f.RobeRadii.hem * 0.32f, t2, 0.03f));
        s.Add(new RoundCone(q2, q3, f.RobeRadii.hem * 0.32f, thinnest, t3, 0.02f));
        for (int j = 0; j < f.Wisps; j++)
        {
            float theta = (j + 0.25f) * MathF.Tau / f.Wisps;
            float behind = MathF.Max(0, -MathF.Cos(theta)); // the ghost faces +z: cos(theta) is the forward part
            float length = MathF.Min(f.WispLength * (1 + 0.3f * MathF.Sin(2.7f * j + 1f) + 0.35f * behind), tailLength - 0.05f);
            float twist = 0.5f;
            Vector3 Ring(float radius, float angle, float drop, float back)
                => hemCentre + new Vector3(radius * MathF.Sin(angle), -drop, radius * MathF.Cos(angle) - back);
            float r = f.RobeRadii.hem * 0.8f;
            var p0 = Ring(r, theta, -0.03f, 0);
            var p1 = Ring(r * 1.25f, theta + twist * 0.5f, length * 0.5f, 0.03f);
            var p2 = Ring(r * 1.35f, theta + twist, length, 0.08f);
            float w = f.WispRadius;
            s.Add(new RoundCone(p0, p1, w, MathF.Max(thinnest, w * 0.6f), t1, 0.025f));
            s.Add(new RoundCone(p1, p2, MathF.Max(thinnest, w * 0.6f), thinnest, t2, 0.012f));
        }
        return s;
    }

    private static float Field(List<Shape> shapes, Vector3 p)
    {
        float d = shapes[0].Distance(p);
        for (int i = 1; i < shapes.Count; i++) d = SmoothUnion(d, shapes[i].Distance(p), shapes[i].Blend);
        return d;
    }

    private static Vector3 Gradient(List<Shape> shapes, Vector3 p)
    {
        const float e = 0.004f;
        var g = new Vector3(
            Field(shapes, p + new Vector3(e, 0, 0)) - Field(shapes, p - new Vector3(e, 0, 0)),
            Field(shapes, p + new Vector3(0, e, 0)) - Field(shapes, p - new Vector3(0, e, 0)),
            Field(shapes, p + new Vector3(0, 0, e)) - Field(shapes, p - new Vector3(0, 0, e)));
        float len = g.Length();
        return len > 1e-9f ? g / len : Vector3.UnitY;
    }

    // ---------------------------------------------------------------- building

    public static Mesh Build(GhostFigure figure)
    {
        var rig = GhostRig.For(figure);
        var shapes = Shapes(figure, rig);
        var (positions, triangles) = SurfaceNets(shapes, CellSize);

        // Pull each vertex onto the surface: a grid vertex lies within a cell of it, one step brings it close.
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            for (int it = 0; it < 2; it++) p -= Gradient(shapes, p) * Field(shapes, p);
            positions[i] = p;
        }

        int n = positions.Count;
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        var colors = new Color[n];
        var boneIndices = new int[n * 4];
        var boneWeights = new float[n * 4];
        float top = positions.Max(p => p.Y);
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            normals[i] = Gradient(shapes, p);
            uvs[i] = new Vector2(MathF.Atan2(p.X, p.Z) / MathF.Tau + 0.5f, p.Y / top);
            colors[i] = Tint(figure, p, normals[i]);
            Weigh(shapes, p, boneIndices.AsSpan(i * 4, 4), boneWeights.AsSpan(i * 4, 4));
        }

        // Every triangle faces out of the body: its corners run clockwise seen from outside.
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var a = positions[triangles[t]]; var b = positions[triangles[t + 1]]; var c = positions[triangles[t + 2]];
            var outward = normals[triangles[t]] + normals[triangles[t + 1]] + normals[triangles[t + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
        }

        return new Mesh
        {
            Name = "ghost " + figure.Name,
            Vertices = positions.ToArray(),
            Normals = normals,
            UVs = uvs,
            Colors = colors,
            Indices = triangles.ToArray(),
            BoneIndices = boneIndices,
            BoneWeights = boneWeights,
        };
    }

    /// <summary>
    /// Bone weights of a vertex: each part near the surface there pulls with a weight that falls off
    /// with how much farther it is than the nearest part; the four strongest bones are kept.
    /// </summary>
    private static void Weigh(List<Shape> shapes, Vector3 p, Span<int> indices, Span<float> weights)
    {
        const float falloff = 0.018f;
        Span<float> distances = stackalloc float[shapes.Count];
        float nearest = float.MaxValue;
        for (int i = 0; i < shapes.Count; i++)
        {
            distances[i] = shapes[i].Distance(p);
            nearest = MathF.Min(nearest, distances[i]);
        }
        var perBone = new Dictionary<int, float>();
        for (int i = 0; i < shapes.Count; i++)
        {
            float excess = distances[i] - nearest;
            if (excess > falloff * 5) continue;
            float w = MathF.Exp(-excess / falloff);
            perBone[shapes[i].Bone] = perBone.GetValueOrDefault(shapes[i].Bone) + w;
        }
        var best = perBone.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(4).ToList();
        float total = best.Sum(kv => kv.Value);
        float kept = 0;
        for (int k = 0; k < best.Count; k++)
        {
            float w = best[k].Value / total;
            if (w < 0.03f) continue;
            indices[k] = best[k].Key;
            weights[k] = w;
            kept += w;
        }
        for (int k = 0; k < 4; k++) weights[k] /= kept;
    }

    /// <summary>Cold white above, bluer below, fading out toward the wisps' tips; dark hollows for eyes and mouth.</summary>
    private static Color Tint(GhostFigure f, Vector3 p, Vector3 normal)
    {
        var (gone, solid) = f.FadeHeights;
        float h = Math.Clamp((p.Y - gone) / (solid - gone), 0, 1);
        // Even a ghost that is wholly there is a little see-through.
        float alpha = Opacity * h * h * (3 - 2 * h);
        float height = Math.Clamp((p.Y - gone) / (f.HeadCentre.Y - gone), 0, 1);
        var rgb = Vector3.Lerp(new Vector3(0.62f, 0.8f, 1f), new Vector3(0.92f, 0.97f, 1f), height);

        var local = p - f.HeadCentre;
        if (local.Z > 0 && normal.Z > 0.2f)
        {
            float dark = 0;
            var eye = f.EyeOffset;
            foreach (float side in new[] { -1f, 1f })
            {
                var d = local - eye with { X = eye.X * side };
                dark = MathF.Max(dark, MathF.Exp(-(d.X * d.X + d.Y * d.Y * 0.7f) / (2 * 0.016f * 0.016f)));
            }
            var m = local - f.MouthOffset;
            dark = MathF.Max(dark, 0.8f * MathF.Exp(-(m.X * m.X / (0.026f * 0.026f) + m.Y * m.Y / (0.014f * 0.014f)) / 2));
            rgb *= 1 - 0.75f * dark;
        }
        return new Color(rgb.X, rgb.Y, rgb.Z, alpha);
    }

    /// <summary>
    /// Surface nets: a vertex in every grid cell the surface passes through (the mean of the points
    /// where the surface cuts the cell's edges), and a quad between the four cells round every cut edge.
    /// Where two parts of the figure come within a cell of each other, a cell holds two separate pieces
    /// of surface; each piece gets its own vertex (pieces are told apart across the cell's faces, inside
    /// corners kept apart), so the parts stay apart and every edge of the mesh joins exactly two triangles.
    /// </summary>
    private static (List<Vector3> positions, List<int> triangles) SurfaceNets(List<Shape> shapes, float h)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in shapes)
        {
            var (a, b) = s.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        min -= new Vector3(2 * h);
        max += new Vector3(2 * h);
        int nx = (int)MathF.Ceiling((max.X - min.X) / h), ny = (int)MathF.Ceiling((max.Y - min.Y) / h), nz = (int)MathF.Ceiling((max.Z - min.Z) / h);
        int px = nx + 1, py = ny + 1;
        var field = new float[px * py * (nz + 1)];
        int P(int i, int j, int k) => (k * py + j) * px + i;
        Vector3 At(int i, int j, int k) => min + new Vector3(i, j, k) * h;
        Parallel.For(0, nz + 1, k =>
        {
            for (int j = 0; j < py; j++)
                for (int i = 0; i < px; i++)
                    field[P(i, j, k)] = Field(shapes, At(i, j, k));
        });

        // The vertex of each cut edge of each cell (-1 where the edge is not cut).
        var edgeVertex = new int[nx * ny * nz * 12];
        Array.Fill(edgeVertex, -1);
        int C(int i, int j, int k) => (k * ny + j) * nx + i;
        var positions = new List<Vector3>();
        Span<float> corner = stackalloc float[8];
        Span<int> parent = stackalloc int[12];
        Span<int> slot = stackalloc int[12];
        Span<Vector3> sum = stackalloc Vector3[12];
        Span<int> count = stackalloc int[12];
        for (int k = 0; k < nz; k++)
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                {
                    int inside = 0;
                    for (int c = 0; c < 8; c++)
                    {
                        corner[c] = field[P(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1))];
                        if (corner[c] < 0) inside |= 1 << c;
                    }
                    if (inside == 0 || inside == 255) continue;
                    for (int e = 0; e < 12; e++) parent[e] = e;
                    foreach (var (e0, e1, e2, e3, c0, c1, c2, c3) in Faces)
                    {
                        bool i0 = (inside >> c0 & 1) != 0, i1 = (inside >> c1 & 1) != 0, i2 = (inside >> c2 & 1) != 0, i3 = (inside >> c3 & 1) != 0;
                        // Corners c0..c3 go round the face; edge e0 joins c0 and c1, e1 joins c1 and c2, and so on.
                        bool x0 = i0 != i1, x1 = i1 != i2, x2 = i2 != i3, x3 = i3 != i0;
                        int cuts = (x0 ? 1 : 0) + (x1 ? 1 : 0) + (x2 ? 1 : 0) + (x3 ? 1 : 0);
                        if (cuts == 2)
                        {
                            int first = x0 ? e0 : x1 ? e1 : e2;
                            int second = x3 ? e3 : x2 ? e2 : e1;
                            Union(parent, first, second);
                        }
                        else if (cuts == 4)
                        {
                            // Two inside corners across the face: each is cut off on its own.
                            if (i0) { Union(parent, e3, e0); Union(parent, e1, e2); }
                            else { Union(parent, e0, e1); Union(parent, e2, e3); }
                        }
                    }
                    for (int e = 0; e < 12; e++) { sum[e] = Vector3.Zero; count[e] = 0; slot[e] = -1; }
                    var origin = At(i, j, k);
                    for (int e = 0; e < 12; e++)
                    {
                        var (a, b) = EdgeCorners[e];
                        if (((inside >> a) & 1) == ((inside >> b) & 1)) continue;
                        float t = corner[a] / (corner[a] - corner[b]);
                        int root = Find(parent, e);
                        sum[root] += Vector3.Lerp(CornerOffset(a), CornerOffset(b), t);
                        count[root]++;
                    }
                    int cell = C(i, j, k) * 12;
                    for (int e = 0; e < 12; e++)
                    {
                        var (a, b) = EdgeCorners[e];
                        if (((inside >> a) & 1) == ((inside >> b) & 1)) continue;
                        int root = Find(parent, e);
                        if (slot[root] < 0)
                        {
                            slot[root] = positions.Count;
                            positions.Add(origin + sum[root] / count[root] * h);
                        }
                        edgeVertex[cell + e] = slot[root];
                    }
                }

        var triangles = new List<int>();
        void Quad(int a, int b, int c, int d)
        {
            if (a < 0 || b < 0 || c < 0 || d < 0) return;
            // Split along the shorter diagonal.
            if (Vector3.DistanceSquared(positions[a], positions[c]) <= Vector3.DistanceSquared(positions[b], positions[d]))
                triangles.AddRange([a, b, c, a, c, d]);
            else
                triangles.AddRange([b, c, d, b, d, a]);
        }
        // The vertex that cell (ci, cj, ck) has for its edge along `axis` whose low corner is at offset (ox, oy, oz).
        int V(int ci, int cj, int ck, int axis, int ox, int oy, int oz) => edgeVertex[C(ci, cj, ck) * 12 + EdgeIndex(axis, ox, oy, oz)];
        for (int k = 1; k < nz; k++)
            for (int j = 1; j < ny; j++)
                for (int i = 1; i < nx; i++)
                {
                    bool here = field[P(i, j, k)] < 0;
                    if (here != field[P(i + 1, j, k)] < 0)
                        Quad(V(i, j - 1, k - 1, 0, 0, 1, 1), V(i, j, k - 1, 0, 0, 0, 1), V(i, j, k, 0, 0, 0, 0), V(i, j - 1, k, 0, 0, 1, 0));
                    if (here != field[P(i, j + 1, k)] < 0)
                        Quad(V(i - 1, j, k - 1, 1, 1, 0, 1), V(i, j, k - 1, 1, 0, 0, 1), V(i, j, k, 1, 0, 0, 0), V(i - 1, j, k, 1, 1, 0, 0));
                    if (here != field[P(i, j, k + 1)] < 0)
                        Quad(V(i - 1, j - 1, k, 2, 1, 1, 0), V(i, j - 1, k, 2, 0, 1, 0), V(i, j, k, 2, 0, 0, 0), V(i - 1, j, k, 2, 1, 0, 0));
                }
        return (positions, triangles);
    }

    private static Vector3 CornerOffset(int c) => new(c & 1, (c >> 1) & 1, (c >> 2) & 1);

    /// <summary>Edge number of the cell edge along <paramref name="axis"/> whose low corner sits at the given offsets (0 or 1).</summary>
    private static int EdgeIndex(int axis, int ox, int oy, int oz) => axis switch
    {
        0 => oy + 2 * oz,
        1 => 4 + ox + 2 * oz,
        _ => 8 + ox + 2 * oy,
    };

    /// <summary>The two corners (bit 0 x, bit 1 y, bit 2 z) of each of the twelve edges.</summary>
    private static readonly (int a, int b)[] EdgeCorners = BuildEdges();

    private static (int, int)[] BuildEdges()
    {
        var edges = new (int, int)[12];
        for (int oy = 0; oy < 2; oy++) for (int oz = 0; oz < 2; oz++) { int c = oy * 2 + oz * 4; edges[EdgeIndex(0, 0, oy, oz)] = (c, c + 1); }
        for (int ox = 0; ox < 2; ox++) for (int oz = 0; oz < 2; oz++) { int c = ox + oz * 4; edges[EdgeIndex(1, ox, 0, oz)] = (c, c + 2); }
        for (int ox = 0; ox < 2; ox++) for (int oy = 0; oy < 2; oy++) { int c = ox + oy * 2; edges[EdgeIndex(2, ox, oy, 0)] = (c, c + 4); }
        return edges;
    }

    /// <summary>The six faces of a cell: their four edges and four corners in order round the face.</summary>
    private static readonly (int e0, int e1, int e2, int e3, int c0, int c1, int c2, int c3)[] Faces = BuildFaces();

    private static (int, int, int, int, int, int, int, int)[] BuildFaces()
    {
        var faces = new List<(int, int, int, int, int, int, int, int)>();
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int side = 0; side < 2; side++)
            {
                int Corner(int cu, int cv) => (side << axis) | (cu << u) | (cv << v);
                int Edge(int along, int c) // the edge along `along` starting at corner c (its bit on that axis clear)
                {
                    int lo = c & ~(1 << along);
                    return EdgeIndex(along, lo & 1, (lo >> 1) & 1, (lo >> 2) & 1);
                }
                int c0 = Corner(0, 0), c1 = Corner(1, 0), c2 = Corner(1, 1), c3 = Corner(0, 1);
                faces.Add((Edge(u, c0), Edge(v, c1), Edge(u, c3), Edge(v, c0), c0, c1, c2, c3));
            }
        }
        return faces.ToArray();
    }

    private static int Find(Span<int> parent, int e)
    {
        while (parent[e] != e) e = parent[e] = parent[parent[e]];
        return e;
    }

    private static void Union(Span<int> parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
    }
}
