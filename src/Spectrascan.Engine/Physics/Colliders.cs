using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>A convex volume. Triggers report enter, stay and leave to the behaviours of both objects.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    internal int PhysicsId;

    /// <summary>The point of the volume farthest along <paramref name="direction"/>, in world space.</summary>
    public abstract Vector3 Support(Vector3 direction);

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>World-space box around the volume.</summary>
    public virtual (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(Support(-Vector3.UnitX).X, Support(-Vector3.UnitY).Y, Support(-Vector3.UnitZ).Z);
        var max = new Vector3(Support(Vector3.UnitX).X, Support(Vector3.UnitY).Y, Support(Vector3.UnitZ).Z);
        return (min, max);
    }

    public bool Overlaps(Collider other) => Gjk.Intersects(this, other);

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius => Radius * MaxAbs(Transform.LossyScale);

    public override Vector3 Support(Vector3 direction)
        => WorldCenter + SceneMath.Normalized(direction) * WorldRadius;

    public override (Vector3 min, Vector3 max) Bounds()
    {
        var c = WorldCenter; var r = new Vector3(WorldRadius);
        return (c - r, c + r);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override Vector3 Support(Vector3 direction)
    {
        var rot = Transform.Rotation;
        var half = Size * 0.5f * Vector3.Abs(Transform.LossyScale);
        var local = Vector3.Transform(direction, Quaternion.Inverse(rot));
        var corner = new Vector3(local.X >= 0 ? half.X : -half.X, local.Y >= 0 ? half.Y : -half.Y, local.Z >= 0 ? half.Z : -half.Z);
        return WorldCenter + Vector3.Transform(corner, rot);
    }
}

/// <summary>A capsule along one of the object's axes (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    public override Vector3 Support(Vector3 direction)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var axisLocal = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float axisScale = Direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float radialScale = Direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = Radius * radialScale;
        float halfSegment = MathF.Max(0, Height * axisScale * 0.5f - r);
        var axis = Transform.TransformDirection(axisLocal);
        var c = WorldCenter;
        var end = Vector3.Dot(direction, axis) >= 0 ? c + axis * halfSegment : c - axis * halfSegment;
        return end + SceneMath.Normalized(direction) * r;
    }
}

/// <summary>
/// What the player looks at: a view frustum along the object's +z (normally the main camera's),
/// with its own reach. When <see cref="Aspect"/> is 0 the camera's aspect ratio is used.
/// </summary>
public sealed class ViewVolumeCollider : Collider
{
    public float FieldOfView { get; set; } = 40f;
    public float Aspect { get; set; }
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 25f;

    public ViewVolumeCollider() => IsTrigger = true;

    public float EffectiveAspect
    {
        get
        {
            if (Aspect > 0) return Aspect;
            var cam = SceneObject.GetComponent<Camera>();
            return cam?.Aspect ?? 16f / 9f;
        }
    }

    private readonly Vector3[] _corners = new Vector3[8];
    private (Vector3 p, Quaternion r, Vector3 s, float fov, float aspect, float near, float far, Vector3 c) _cornersKey;
    private bool _cornersValid;

    /// <summary>The frustum's eight corners in world space (near face first); the array is reused, do not keep it.</summary>
    public Vector3[] WorldCorners()
    {
        Transform.GetWorldPose(out var pos, out var rot, out var scale);
        var key = (pos, rot, scale, FieldOfView, EffectiveAspect, Near, Far, Center);
        if (_cornersValid && key == _cornersKey) return _corners;
        float t = MathF.Tan(FieldOfView * 0.5f * SceneMath.Deg2Rad);
        float a = key.Item5;
        int k = 0;
        for (int i = 0; i < 2; i++)
        {
            float d = i == 0 ? Near : Far;
            float h = d * t, w = h * a;
            for (int j = 0; j < 4; j++)
            {
                var local = new Vector3((j & 1) == 0 ? -w : w, (j & 2) == 0 ? -h : h, d) + Center;
                _corners[k++] = pos + Vector3.Transform(local * scale, rot);
            }
        }
        _cornersKey = key;
        _cornersValid = true;
        return _corners;
    }

    public override Vector3 Support(Vector3 direction)
    {
        var corners = WorldCorners();
        var best = corners[0];
        float bestDot = Vector3.Dot(best, direction);
        for (int i = 1; i < 8; i++)
        {
            float d = Vector3.Dot(corners[i], direction);
            if (d > bestDot) { bestDot = d; best = corners[i]; }
        }
        return best;
    }

    public override (Vector3 min, Vector3 max) Bounds()
    {
        var corners = WorldCorners();
        var min = corners[0]; var max = corners[0];
        for (int i = 1; i < 8; i++) { min = Vector3.Min(min, corners[i]); max = Vector3.Max(max, corners[i]); }
        return (min, max);
    }
}

/// <summary>A body moved by the physics steps unless kinematic; gravity pulls it down when set.</summary>
public sealed class Rigidbody : Behaviour
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }
    public Vector3 Velocity { get; set; }
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    protected internal override void OnPhysicsStep()
    {
        if (IsKinematic) return;
        if (UseGravity) Velocity += Gravity * GameTime.FixedDeltaTime;
        Transform.Position += Velocity * GameTime.FixedDeltaTime;
    }
}

/// <summary>A simple mover: <see cref="Move"/> translates by the motion given, with no collisions.</summary>
public sealed class CharacterController : Component
{
    public Vector3 Velocity { get; private set; }

    public void Move(Vector3 motion)
    {
        Transform.Position += motion;
        float dt = Scene.Time.DeltaTime;
        Velocity = dt > 0 ? motion / dt : Vector3.Zero;
    }
}
