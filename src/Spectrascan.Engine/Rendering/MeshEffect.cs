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
/// the effect follows the body) and moves them in game time. Deactivated, it stops and clears its
/// particles; taken off the body (moved out of the body's object tree) it lets go of it.
/// Particles are born in small batches (every <see cref="BatchSeconds"/>, each at its own moment within
/// the batch) and move along closed-form paths, worked out when <see cref="Particles"/> is read; a batch
/// is made only if the particles were looked at since the last one: an effect nobody draws costs next
/// to nothing per frame.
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
    /// <summary>Game seconds between two batches of new particles.</summary>
    public float BatchSeconds { get; set; } = 0.25f;

    public SceneObject? MeshObject { get; private set; }
    /// <summary>The renderer whose surface the particles are emitted from, once bound.</summary>
    public Renderer? BoundRenderer { get; private set; }

    /// <summary>The particles alive now (drawn as camera-facing soft dots).</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            _looked = true;
            if (ParticleCount > 0 && _owner != null) Refresh(Scene.Time.Time);
            return ParticleBuffer.AsSpan(0, ParticleCount);
        }
    }

    /// <summary>Particles emitted since the effect was last bound.</summary>
    public int EmittedCount { get; private set; }

    private Particle[] ParticleBuffer { get; set; } = [];
    private int ParticleCount { get; set; }

    /// <summary>Where and when each particle was born, and how it set off.</summary>
    private struct Birth
    {
        public Vector3 Origin;
        public Vector3 Velocity;
        public double Time;
    }

    private Birth[] _births = [];
    private double _refreshedAt = double.NaN;
    private EmissionTable? _table;
    private float _pending;
    private float _sinceBatch;
    private long _batch = long.MinValue;
    private bool _looked;
    private ulong _rng;

    public void SetMeshObject(SceneObject? meshObject) => MeshObject = meshObject;

    public void UpdateMeshEffect()
    {
        BoundRenderer = MeshObject == null ? null : MeshObject.GetComponentInChildren<Renderer>();
        var mesh = BoundRenderer?.mesh;
        _table = mesh == null || mesh.TriangleCount == 0 ? null : EmissionTable.For(mesh, Style);
        int max = Math.Max(0, MaxParticles);
        if (ParticleBuffer.Length != max)
        {
            ParticleBuffer = new Particle[max];
            _births = new Birth[max];
        }
        Clear();
        EmittedCount = 0;
        _sinceBatch = 0;
        _batch = long.MinValue; // the first batch comes in the first frame
        _rng = Mix((ulong)Scene.Random.Seed ^ ((ulong)SceneObject.Id << 32) ^ (ulong)Style);
    }

    private void Clear()
    {
        ParticleCount = 0;
        _pending = 0;
        _refreshedAt = double.NaN;
    }

    protected internal override void OnDeactivate()
    {
        Clear();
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
        _pending += EmissionRate * dt;
        _sinceBatch += dt;
        // The effects on one body make their batches in the same frame, so the body is posed for them
        // once; different bodies take turns.
        double now = Time.Time;
        double phase = (renderer.SceneObject.Id * 0.6180339887 % 1.0) * BatchSeconds;
        long batch = (long)Math.Floor((now + phase) / Math.Max(1e-3, BatchSeconds));
        if (batch == _batch) return;
        _batch = batch;
        float span = Math.Min(_sinceBatch, BatchSeconds);
        _sinceBatch = 0;

        RemoveExpired(now);
        // Particles nobody has looked at since the last batch are not worth making: the next batch
        // comes as soon as someone draws them.
        bool looked = _looked;
        _looked = false;
        if (!looked || !renderer.SceneObject.ActiveInHierarchy) { _pending = 0; return; }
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
            // Born at its own moment within the batch, so a batch does not come out as one puff.
            Spawn(world, normal, now - NextFloat() * span);
        }
        _refreshedAt = double.NaN;
    }

    private void Spawn(Vector3 position, Vector3 normal, double born)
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
        int i = ParticleCount++;
        _births[i] = new Birth
        {
            Origin = position + normal * (Style == EffectStyle.Drips ? 0.005f : 0.02f),
            Velocity = velocity,
            Time = born,
        };
        ParticleBuffer[i] = new Particle { Lifetime = life, BaseSize = size, Size = size, Seed = NextFloat() };
        EmittedCount++;
    }

    private void RemoveExpired(double now)
    {
        int i = 0;
        while (i < ParticleCount)
        {
            if (now - _births[i].Time >= ParticleBuffer[i].Lifetime)
            {
                int last = --ParticleCount;
                ParticleBuffer[i] = ParticleBuffer[last];
                _births[i] = _births[last];
                continue;
            }
            i++;
        }
    }

    /// <summary>Puts every particle where its path has taken it by game time <paramref name="now"/>.</summary>
    private void Refresh(double now)
    {
        if (now == _refreshedAt) return;
        RemoveExpired(now);
        _refreshedAt = now;
        var renderer = BoundRenderer;
        float opacity = 1f;
        if (renderer != null && FollowBodyOpacity > 0 && renderer.materials.Length > 0)
            opacity = 1 - FollowBodyOpacity + FollowBodyOpacity * Math.Clamp(renderer.materials[0].color.A, 0, 1);
        var (drag, lift) = Style switch
        {
            EffectStyle.Mist => (1.2f, 0.03f),   // sinks a little, slows, then rises as it warms
            EffectStyle.Sparks => (2.5f, 0.25f), // shoot off, slow at once, float up
            EffectStyle.Aura => (0.8f, 0f),      // hangs about the body
            _ => (0f, -1.6f),                    // drops fall
        };
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref ParticleBuffer[i];
            ref var b = ref _births[i];
            float age = (float)Math.Max(0, now - b.Time);
            p.Age = age;
            float life = age / p.Lifetime;
            if (Style == EffectStyle.Drips)
            {
                // A drop gathers on the surface for the first third of its life, then falls.
                float cling = 0.35f * p.Lifetime;
                float fall = MathF.Max(0, age - cling);
                p.Position = b.Origin + b.Velocity * age + new Vector3(0, 0.5f * lift * fall * fall, 0);
                p.Velocity = b.Velocity + new Vector3(0, lift * fall, 0);
                p.Size = p.BaseSize * (life < 0.35f ? 0.4f + 0.6f * life / 0.35f : 1f);
            }
            else
            {
                float e = MathF.Exp(-drag * age);
                float reach = (1 - e) / drag;
                var up = new Vector3(0, lift / drag, 0);
                p.Position = b.Origin + b.Velocity * reach + up * (age - reach);
                p.Velocity = b.Velocity * e + up * (1 - e);
                p.Size = p.BaseSize * Style switch
                {
                    EffectStyle.Mist => 1 + 1.8f * life,
                    EffectStyle.Sparks => 1 - 0.6f * life,
                    _ => 1 + 0.9f * life,
                };
            }
            float fade = Style switch
            {
                EffectStyle.Sparks => (1 - life) * (0.55f + 0.45f * MathF.Sin(age * 47f + p.Seed * 20f)),
                EffectStyle.Drips => life < 0.8f ? 1 : (1 - life) / 0.2f,
                _ => Math.Min(1, life / 0.25f) * (1 - life),
            };
            p.Color = Tint with { A = Math.Clamp(Tint.A * fade * opacity, 0, 1) };
        }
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
        _births = [];
        ParticleCount = 0;
        _table = null;
        _refreshedAt = double.NaN;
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
