/*
 * Builds the flat reticle mesh once, on first use, and animates the object that shows it. Build
 * collects ring, ticks and arcs into shared vertex and index lists through two local functions,
 * then makes every triangle face up. SelectorSpin drives both turning and pulsing from one
 * elapsed-time counter that restarts on activation.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The reticle under a watched ghost: a thin ring on the floor with four ticks pointing in and four
/// short arcs outside it, facing up, in the object's space (the floor at y = 0).
/// </summary>
public static class SelectorMesh
{
    /// <summary>
    /// Concurrent first readers wait for a single Build, and every user gets the same Mesh object,
    /// so a change to it shows everywhere.
    /// </summary>
    private static readonly Lazy<Mesh> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Mesh Mesh => Shared.Value;

    public const float Radius = 0.46f;

    private static Mesh Build()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        // Raised slightly so the reticle does not share the floor's plane.
        const float y = 0.015f;

        void Band(float inner, float outer, float from, float to, int segments)
        {
            // Indices are relative to the vertices already in the list, so parts can be added in
            // any order.
            int start = vertices.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = from + (to - from) * i / segments;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                vertices.Add(dir * inner + new Vector3(0, y, 0));
                vertices.Add(dir * outer + new Vector3(0, y, 0));
            }
            // Each step joins two inner/outer pairs. The first gives triangles 0, 1, 3 and 0, 3,
            // 2, offset by start.
            for (int i = 0; i < segments; i++)
            {
                int a = start + i * 2;
                indices.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
            }
        }

        void Tick(float angle, float inner, float outer, float halfWidth)
        {
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            // The direction turned a quarter, so the base is 2 × halfWidth wide and the tip lies
            // at the inner radius.
            var side = new Vector3(dir.Z, 0, -dir.X) * halfWidth;
            int s = vertices.Count;
            var up = new Vector3(0, y, 0);
            vertices.AddRange([dir * inner + up, dir * outer - side + up, dir * outer + side + up]);
            indices.AddRange([s, s + 1, s + 2]);
        }

        Band(Radius - 0.025f, Radius, 0, MathF.Tau, 64);
        for (int q = 0; q < 4; q++)
        {
            float a = q * MathF.PI / 2;
            Tick(a, Radius - 0.13f, Radius - 0.03f, 0.03f);
            // Each arc stops 0.35 radians short of the ticks on both sides, spanning about 50
            // degrees.
            Band(Radius + 0.03f, Radius + 0.045f, a + 0.35f, a + MathF.PI / 2 - 0.35f, 12);
        }

        // Seen from above: every triangle's front points up.
        for (int t = 0; t < indices.Count; t += 3)
        {
            var a = vertices[indices[t]]; var b = vertices[indices[t + 1]]; var c = vertices[indices[t + 2]];
            // A negative Y means the front points down. Swapping two corners reverses it without
            // moving a vertex.
            if (Vector3.Cross(b - a, c - a).Y < 0) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        }
        return new Mesh
        {
            Name = "selector",
            Vertices = vertices.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            UVs = vertices.Select(v => new Vector2(v.X / (2 * Radius) + 0.5f, v.Z / (2 * Radius) + 0.5f)).ToArray(),
            Indices = indices.ToArray(),
        };
    }
}

/// <summary>Turns the reticle slowly and lets it breathe while it is shown.</summary>
public sealed class SelectorSpin : Behaviour
{
    public float degreesPerSecond = 40f;
    public Color baseColor = new(0.93f, 0.78f, 0.29f, 0.8f);
    private Renderer? _renderer;
    private float _phase;

    protected override void OnActivate() => _phase = 0;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // Seconds since activation: at 40 degrees per second a turn takes 9. The pulse scales
        // alpha between 0.5 and 1, so 0.8 varies from 0.4 to 0.8 about every 1.57 seconds.
        _phase += dt;
        Transform.LocalRotation = SceneMath.Euler(0, _phase * degreesPerSecond, 0);
        // Looked up until found, then kept.
        _renderer ??= SceneObject.GetComponent<Renderer>();
        if (_renderer != null && _renderer.materials.Length > 0)
            _renderer.materials[0].color = baseColor with { A = baseColor.A * (0.75f + 0.25f * MathF.Sin(_phase * 4f)) };
    }
}
