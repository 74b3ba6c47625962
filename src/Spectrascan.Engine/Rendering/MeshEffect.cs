using System.Numerics;
using System.Runtime.CompilerServices;

namespace Spectrascan.Engine;

/// <summary>
/// How an effect's particles behave: cold mist that seeps from the lower body and spreads, sparks that
/// crackle off the whole body, a dark aura that hangs about the upper body, drops of ectoplasm that
/// gather on the underside of the body and fall.
/// </summary>
public enum EffectStyle { Mist, Sparks, Aura, Drips }

/// <summary>One live particle of an effect, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public float Age;
    public float Lifetime;
    public Color Color;
    /// <summary>The size it was born with (mist and aura swell from it).</summary>
    public float BaseSize;
    /// <summary>A number in [0, 1) of its own, for flicker.</summary>
    public float Seed;
}

/// <summary>
/// A particle effect wrapped around a mesh: <see cref="SetMeshObject"/> names the body to wrap and
/// <see cref="UpdateMeshEffect"/> binds the emitters and the effect's look to that body's mesh. Once
/// bound, it emits particles from points of the body's surface as it is posed now (in world space, so
/// the effect follows the body) and moves them every frame in game time. Deactivated, it stops and
/// clears its particles; taken off the body (moved out of the body's object tree) it lets go of it.
/// </summary>
public sealed class MeshEffect : Behaviour
{
    public EffectStyle Style { get; set; } = EffectStyle.Mist;
    public Color Tint { get; set; } = new(0.7f, 0.85f, 1f, 0.6f);
    public int MaxParticles { get; set; } = 120;
    public float EmissionRate { get; set; } = 40f;
    public float ParticleLifetime { get; set; } = 1.5f;
    public float ParticleSize { get; set; } = 0.05f;
    /// <summary>Drawn by adding light (sparks) rather than by covering what is behind (a dark aura).</summary>
    public bool Additive { get; set; }
    /// <summary>How far the body's own transparency carries over to the particles (0: not at all).</summary>
    public float FollowBodyOpacity { get; set; } = 0.7f;

    public SceneObject? MeshObject { get; private set; }
    /// <summary>The renderer whose surface the particles are emitted from, once bound.</summary>
    public Renderer? BoundRenderer { get; private set; }

    /// <summary>The particles alive now (drawn as camera-facing soft dots).</summary>
    public ReadOnlySpan<Particle> Particles => ParticleBuffer.AsSpan(0, ParticleCount);

    /// <summary>Particles emitted since the effect was last bound.</summary>
    public int EmittedCount { get; private set; }

    private Particle[] ParticleBuffer { get; set; } = [];
    private int ParticleCount { get; set; }

    private EmissionTable? _table;
    private float _pending;
    private ulong _rng;

    public void SetMeshObject(SceneObject? meshObject) => MeshObject = meshObject;

    public void UpdateMeshEffect()
    {
        BoundRenderer = MeshObject == null ? null : MeshObject.GetComponentInChildren<Renderer>();
        var mesh = BoundRenderer?.mesh;
        _table = mesh == null || mesh.TriangleCount == 0 ? null : EmissionTable.For(mesh, Style);
        if (ParticleBuffer.Length != Math.Max(0, MaxParticles)) ParticleBuffer = new Particle[Math.Max(0, MaxParticles)];
        ParticleCount = 0;
        EmittedCount = 0;
        _pending = 0;
        _rng = Mix((ulong)Scene.Random.Seed ^ ((ulong)SceneObject.Id << 32) ^ (ulong)Style);
    }

    protected internal override void OnDeactivate()
    {
        ParticleCount = 0;
        _pending = 0;
        // Back in the pool: nothing is left on the body, and the body is let go. An effect switched off
        // together with its ghost stays bound and carries on when the ghost comes back.
        var parent = SceneObject.Parent;
        if (MeshObject != null && (parent == null || !MeshObject.IsDescendantOf(parent)))
        {
            BoundRenderer = null;
            MeshObject = null;
            _table = null;
        }
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var renderer = BoundRenderer;
        if (renderer == null || _table == null || renderer.IsDestroyed) { ParticleCount = 0; return; }

        float opacity = 1f;
        if (FollowBodyOpacity > 0 && renderer.materials.Length > 0)
            opacity = 1 - FollowBodyOpacity + FollowBodyOpacity * Math.Clamp(renderer.materials[0].color.A, 0, 1);

        Simulate(dt, opacity);
        if (!renderer.SceneObject.ActiveInHierarchy) return;

        _pending += EmissionRate * dt;
        if (_pending < 1) return;
        var t = renderer.Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        while (_pending >= 1)
        {
            _pending -= 1;
            if (ParticleCount >= ParticleBuffer.Length) continue;
            int tri = _table.Pick(NextFloat());
            float u = NextFloat(), v = NextFloat();
            if (u + v > 1) { u = 1 - u; v = 1 - v; }
            if (!renderer.SampleSurface(tri, u, v, out var p, out var n)) continue;
            var world = origin + Vector3.Transform(p * scale, rotation);
            var normal = Vector3.Transform(n, rotation);
            Spawn(world, normal, opacity);
        }
    }

    private void Spawn(Vector3 position, Vector3 normal, float opacity)
    {
        float life = ParticleLifetime * (0.7f + 0.6f * NextFloat());
        float size = ParticleSize * (0.7f + 0.6f * NextFloat());
        var jitter = new Vector3(NextFloat() - 0.5f, NextFloat() - 0.5f, NextFloat() - 0.5f);
        Vector3 velocity = Style switch
        {
            EffectStyle.Mist => normal * 0.05f + jitter * 0.06f + new Vector3(0, -0.03f, 0),
            EffectStyle.Sparks => normal * 0.3f + jitter * 0.25f,
            EffectStyle.Aura => normal * 0.07f + jitter * 0.03f + new Vector3(0, 0.04f, 0),
            _ => jitter * 0.01f,
        };
        ref var q = ref ParticleBuffer[ParticleCount++];
        q = new Particle
        {
            Position = position + normal * (Style == EffectStyle.Drips ? 0.005f : 0.02f),
            Velocity = velocity,
            Size = size,
            BaseSize = size,
            Age = 0,
            Lifetime = life,
            Seed = NextFloat(),
        };
        q.Color = Look(ref q, opacity);
        EmittedCount++;
    }

    private void Simulate(float dt, float opacity)
    {
        var buffer = ParticleBuffer;
        int i = 0;
        while (i < ParticleCount)
        {
            ref var p = ref buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                buffer[i] = buffer[--ParticleCount];
                continue;
            }
            float life = p.Age / p.Lifetime;
            switch (Style)
            {
                case EffectStyle.Mist:
                    // Sinks a little, slows, then rises as it warms; swells as it spreads.
                    p.Velocity *= MathF.Max(0, 1 - 1.2f * dt);
                    p.Velocity.Y += 0.03f * dt;
                    p.Size = p.BaseSize * (1 + 1.8f * life);
                    break;
                case EffectStyle.Sparks:
                    p.Velocity *= MathF.Max(0, 1 - 2.5f * dt);
                    p.Velocity.Y += 0.25f * dt;
                    p.Size = p.BaseSize * (1 - 0.6f * life);
                    break;
                case EffectStyle.Aura:
                    p.Velocity *= MathF.Max(0, 1 - 0.8f * dt);
                    p.Size = p.BaseSize * (1 + 0.9f * life);
                    break;
                default:
                    // A drop gathers on the surface for the first third of its life, then falls.
                    if (life < 0.35f) p.Size = p.BaseSize * (0.4f + 0.6f * life / 0.35f);
                    else p.Velocity.Y -= 1.6f * dt;
                    break;
            }
            p.Position += p.Velocity * dt;
            p.Color = Look(ref p, opacity);
            i++;
        }
    }

    private Color Look(ref Particle p, float opacity)
    {
        float life = p.Age / p.Lifetime;
        float fade = Style switch
        {
            EffectStyle.Sparks => (1 - life) * (0.55f + 0.45f * MathF.Sin(p.Age * 47f + p.Seed * 20f)),
            EffectStyle.Drips => life < 0.8f ? 1 : (1 - life) / 0.2f,
            _ => Math.Min(1, life / 0.25f) * (1 - life),
        };
        return Tint with { A = Math.Clamp(Tint.A * fade * opacity, 0, 1) };
    }

    private float NextFloat()
    {
        _rng = Mix(_rng + 0x9E3779B97F4A7C15UL);
        return (_rng >> 40) / 16777216f;
    }

    private static ulong Mix(ulong z)
    {
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    protected internal override void OnCloned(Func<object, object> remap)
    {
        ParticleBuffer = [];
        ParticleCount = 0;
        _table = null;
    }

    /// <summary>
    /// Where on a mesh an effect's particles are born: triangles drawn in proportion to their area,
    /// weighted by where the style wants them (low for mist, high for the aura, undersides for drops).
    /// Made once per mesh and style.
    /// </summary>
    private sealed class EmissionTable
    {
        private static readonly ConditionalWeakTable<Mesh, EmissionTable?[]> Tables = new();
        private readonly float[] _cumulative;

        private EmissionTable(Mesh mesh, EffectStyle style)
        {
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            float minY = float.MaxValue, maxY = float.MinValue;
            foreach (var p in v) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
            float height = MathF.Max(1e-4f, maxY - minY);
            int n = idx.Length / 3;
            _cumulative = new float[n];
            float total = 0;
            for (int t = 0; t < n; t++)
            {
                var a = v[idx[t * 3]]; var b = v[idx[t * 3 + 1]]; var c = v[idx[t * 3 + 2]];
                var cross = Vector3.Cross(b - a, c - a);
                float area = cross.Length() * 0.5f;
                float h = ((a.Y + b.Y + c.Y) / 3 - minY) / height;
                float down = cross.LengthSquared() > 0 ? MathF.Max(0, -Vector3.Normalize(cross).Y) : 0;
                float weight = style switch
                {
                    EffectStyle.Mist => 0.15f + SmoothStep(0.65f, 0.1f, h),
                    EffectStyle.Aura => 0.2f + SmoothStep(0.35f, 0.85f, h),
                    EffectStyle.Drips => 0.1f + down,
                    _ => 1f,
                };
                total += area * weight;
                _cumulative[t] = total;
            }
            if (total <= 0)
                for (int t = 0; t < n; t++) _cumulative[t] = t + 1;
        }

        private static float SmoothStep(float from, float to, float x)
        {
            float t = Math.Clamp((x - from) / (to - from), 0, 1);
            return t * t * (3 - 2 * t);
        }

        public static EmissionTable For(Mesh mesh, EffectStyle style)
        {
            var slots = Tables.GetValue(mesh, static _ => new EmissionTable?[Enum.GetValues<EffectStyle>().Length]);
            lock (slots)
                return slots[(int)style] ??= new EmissionTable(mesh, style);
        }

        /// <summary>The triangle at a point <paramref name="r"/> in [0, 1) of the cumulative weight.</summary>
        public int Pick(float r)
        {
            float target = r * _cumulative[^1];
            int lo = 0, hi = _cumulative.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_cumulative[mid] <= target) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
    }
}
