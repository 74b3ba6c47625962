/*
 * Finds what a press on the screen lands on by testing the scene's active colliders one by one
 * against a ray from the camera. Pick builds the ray and keeps the nearest hit, while Raycast
 * turns each collider into world-space shape data and hands it to the matching sphere, box or
 * capsule routine. Those routines rely on the unit direction Raycast prepares, so their results
 * are world distances that Pick can compare across shapes; null means a miss. No state is kept
 * between calls. InterfaceSystem calls Pick only for presses that no interface element takes.
 */
using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>Which collision volume of the scene a ray from the camera meets first (taps on scene objects).</summary>
public static class ColliderPicking
{
    /// <summary>
    /// The nearest active collider hit by the ray, among those on layers the camera sees; the
    /// player's own view volume is never picked.
    /// </summary>
    public static Collider? Pick(Scene scene, Camera camera, Vector2 screenPoint, out float distance)
    {
        var (origin, direction) = camera.ScreenPointToRay(screenPoint);
        distance = float.PositiveInfinity;
        Collider? best = null;
        foreach (var c in scene.ActiveComponents<Collider>())
        {
            if (c is ViewVolumeCollider || !camera.Sees(c.SceneObject.Layer)) continue;
            float? d = Raycast(c, origin, direction);
            // The strict comparison keeps the first collider met when distances tie, for instance
            // when the ray starts inside two volumes and both give 0. With no hit, distance stays
            // infinite.
            if (d is { } hit && hit < distance)
            {
                distance = hit;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Distance along a ray (unit direction) to where it enters the volume; 0 when it starts inside; null on a miss.</summary>
    public static float? Raycast(Collider c, Vector3 origin, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return null;
        direction = Vector3.Normalize(direction);
        switch (c)
        {
            case SphereCollider s:
                return RaySphere(origin, direction, s.WorldCenter, s.WorldRadius);
            case BoxCollider b:
            {
                var t = b.Transform;
                var rot = t.Rotation;
                var inv = Quaternion.Inverse(rot);
                var half = b.Size * 0.5f * Vector3.Abs(t.LossyScale);
                // Only position and rotation are undone here; scale goes into the half extents
                // instead. The local direction thus keeps unit length and RayBox's result needs no
                // conversion back.
                var o = Vector3.Transform(origin - b.WorldCenter, inv);
                var d = Vector3.Transform(direction, inv);
                return RayBox(o, d, half);
            }
            case CapsuleCollider cap:
            {
                var t = cap.Transform;
                var scale = Vector3.Abs(t.LossyScale);
                var axisLocal = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                float axisScale = cap.Direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
                float radialScale = cap.Direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
                float r = cap.Radius * radialScale;
                // Height includes both round ends: height 2 and radius 0.5 at scale 1 leave a half
                // segment of 0.5. A height below the diameter gives 0, making the capsule a
                // sphere.
                float halfSegment = MathF.Max(0, cap.Height * axisScale * 0.5f - r);
                var axis = t.TransformDirection(axisLocal);
                var centre = cap.WorldCenter;
                return RayCapsule(origin, direction, centre - axis * halfSegment, centre + axis * halfSegment, r);
            }
            default:
                return null;
        }
    }

    private static float? RaySphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return 0;
        // The origin is outside by now, so a positive b means the sphere lies behind the ray.
        if (b > 0) return null;
        float disc = b * b - cc;
        if (disc < 0) return null;
        return MathF.Max(0, -b - MathF.Sqrt(disc));
    }

    private static float? RayBox(Vector3 o, Vector3 d, Vector3 half)
    {
        // Starting tMin at 0 yields 0 for an origin inside the box, and rejects a box behind the
        // ray, whose tMax turns negative.
        float tMin = 0, tMax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // A ray parallel to this pair of faces would divide by almost zero; it can only hit if
            // its origin already lies between them.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return null;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }

    private static float? RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r)
    {
        // The nearest of the two end spheres and the cylinder between them.
        float? best = Min(RaySphere(o, d, a, r), RaySphere(o, d, b, r));
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return best;
        var ao = o - a;
        float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
        float qa = len2 - abd * abd;
        float qb = len2 * Vector3.Dot(ao, d) - abao * abd;
        float qc = len2 * Vector3.Dot(ao, ao) - abao * abao - r * r * len2;
        // qa nears 0 as the ray becomes parallel to the axis, where the division below breaks
        // down; the end spheres alone then decide.
        if (qa > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                if (qc <= 0) t = 0; // starts inside the infinite cylinder
                // s is the hit's position along the axis times the segment length, so 0 to len2
                // spans the two ends. Beyond that range the cylinder hit is dropped in favour of
                // the spheres.
                float s = abao + t * abd;
                if (t >= 0 && s >= 0 && s <= len2) best = Min(best, t);
            }
        }
        return best;
    }

    private static float? Min(float? a, float? b) => a is null ? b : b is null ? a : MathF.Min(a.Value, b.Value);
}
