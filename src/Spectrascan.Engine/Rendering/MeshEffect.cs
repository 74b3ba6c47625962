namespace Spectrascan.Engine;

public enum EffectStyle { Mist, Sparks, Aura, Drips }

/// <summary>One live particle of an effect, in world space.</summary>
public struct Particle
{
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Velocity;
    public float Size;
    public float Age;
    public float Lifetime;
    public Color Color;
}

/// <summary>
/// A particle effect wrapped around a mesh: <see cref="SetMeshObject"/> names the body to wrap and
/// <see cref="UpdateMeshEffect"/> binds the emitters and the effect's look to that body's mesh.
/// </summary>
public sealed class MeshEffect : Behaviour
{
    public EffectStyle Style { get; set; } = EffectStyle.Mist;
    public Color Tint { get; set; } = new(0.7f, 0.85f, 1f, 0.6f);
    public int MaxParticles { get; set; } = 120;
    public float EmissionRate { get; set; } = 40f;
    public float ParticleLifetime { get; set; } = 1.5f;
    public float ParticleSize { get; set; } = 0.05f;

    public SceneObject? MeshObject { get; private set; }
    /// <summary>The renderer whose surface the particles are emitted from, once bound.</summary>
    public Renderer? BoundRenderer { get; private set; }

    /// <summary>The particles alive now (drawn as camera-facing soft dots).</summary>
    public ReadOnlySpan<Particle> Particles => ParticleBuffer.AsSpan(0, ParticleCount);

    private Particle[] ParticleBuffer { get; set; } = [];
    private int ParticleCount { get; set; }

    public void SetMeshObject(SceneObject? meshObject) => MeshObject = meshObject;

    public void UpdateMeshEffect()
        => BoundRenderer = MeshObject == null ? null : MeshObject.GetComponentInChildren<Renderer>();

    protected internal override void OnDeactivate()
    {
        // Back in the pool: let go of the last body.
        BoundRenderer = null;
        MeshObject = null;
    }
}
