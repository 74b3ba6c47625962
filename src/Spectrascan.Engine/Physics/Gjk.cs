/*
 * Decides whether two convex colliders share a point by searching their Minkowski difference for
 * the origin, using only their support points and world centres. Intersects holds a simplex of one
 * to four points and a search direction, and adds the farthest point on each pass. NextSimplex
 * passes the simplex to Line, Triangle or Tetrahedron, which drop points that do not help and aim
 * d at the origin again, or report a hit.
 */
using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>Boolean intersection of two convex volumes (Gilbert–Johnson–Keerthi on their support functions).</summary>
internal static class Gjk
{
    private const int MaxIterations = 64;

    public static bool Intersects(Collider a, Collider b)
    {
        var d = a.WorldCenter - b.WorldCenter;
        // Coinciding centres give no direction, so an arbitrary axis starts the search.
        if (d.LengthSquared() < 1e-12f) d = Vector3.UnitX;
        Span<Vector3> s = stackalloc Vector3[4];
        s[0] = Support(a, b, d);
        int n = 1;
        d = -s[0];
        for (int i = 0; i < MaxIterations; i++)
        {
            if (d.LengthSquared() < 1e-14f) return true; // the origin lies on the simplex: touching
            var p = Support(a, b, d);
            // p is as far as the difference reaches along d, so a negative dot puts the origin out
            // of reach. Spheres of radius 0.5 at x = 3 and x = 0 give s[0] = 4, d = -4, p = 2 and
            // a dot of -8: apart.
            if (Vector3.Dot(p, d) < 0) return false;
            // Four slots are enough: Tetrahedron either ends the search or cuts the simplex back
            // to three points or fewer.
            s[n++] = p;
            if (NextSimplex(s, ref n, ref d)) return true;
        }
        return true; // no separating axis found: treat as touching
    }

    private static Vector3 Support(Collider a, Collider b, Vector3 d) => a.Support(d) - b.Support(-d);

    // The newest point is always last. Returns true when the simplex encloses the origin.
    private static bool NextSimplex(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        switch (n)
        {
            case 2: return Line(s, ref n, ref d);
            case 3: return Triangle(s, ref n, ref d);
            default: return Tetrahedron(s, ref n, ref d);
        }
    }

    private static bool Line(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        var a = s[1]; var b = s[0];
        var ab = b - a; var ao = -a;
        if (Vector3.Dot(ab, ao) > 0)
        {
            // This double cross product is perpendicular to the edge and points towards the
            // origin.
            d = Vector3.Cross(Vector3.Cross(ab, ao), ab);
            if (d.LengthSquared() < 1e-14f) return true; // origin on the segment
        }
        else
        {
            s[0] = a; n = 1; d = ao;
        }
        return false;
    }

    private static bool Triangle(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        var a = s[2]; var b = s[1]; var c = s[0];
        var ab = b - a; var ac = c - a; var ao = -a;
        var abc = Vector3.Cross(ab, ac);
        if (abc.LengthSquared() < 1e-14f)
        {
            // Degenerate triangle: keep the newest edge.
            s[0] = b; s[1] = a; n = 2;
            return Line(s, ref n, ref d);
        }
        // The cross product lies in the triangle's plane and points away from b, so a positive dot
        // puts the origin beyond edge ac.
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0)
        {
            if (Vector3.Dot(ac, ao) > 0)
            {
                s[0] = c; s[1] = a; n = 2;
                d = Vector3.Cross(Vector3.Cross(ac, ao), ac);
                if (d.LengthSquared() < 1e-14f) return true;
                return false;
            }
            s[0] = b; s[1] = a; n = 2;
            return Line(s, ref n, ref d);
        }
        if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0)
        {
            s[0] = b; s[1] = a; n = 2;
            return Line(s, ref n, ref d);
        }
        float side = Vector3.Dot(abc, ao);
        if (MathF.Abs(side) < 1e-12f) return true; // origin in the triangle's plane, inside it
        if (side > 0) { s[0] = c; s[1] = b; s[2] = a; d = abc; }
        else { s[0] = b; s[1] = c; s[2] = a; d = -abc; }
        n = 3;
        return false;
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        var a = s[3]; var b = s[2]; var c = s[1]; var dd = s[0];
        var ao = -a;
        // Each face through the newest point, with its normal turned away from the fourth point.
        if (Outside(a, b, c, dd, ao)) { s[0] = c; s[1] = b; s[2] = a; n = 3; return Triangle(s, ref n, ref d); }
        if (Outside(a, c, dd, b, ao)) { s[0] = dd; s[1] = c; s[2] = a; n = 3; return Triangle(s, ref n, ref d); }
        if (Outside(a, dd, b, c, ao)) { s[0] = b; s[1] = dd; s[2] = a; n = 3; return Triangle(s, ref n, ref d); }
        // The face opposite a needs no test, because a was found by searching from that face
        // towards the origin.
        return true;
    }

    private static bool Outside(Vector3 a, Vector3 b, Vector3 c, Vector3 opposite, Vector3 ao)
    {
        var normal = Vector3.Cross(b - a, c - a);
        // Turning the normal away from the fourth point makes the answer independent of the order
        // of b and c.
        if (Vector3.Dot(normal, opposite - a) > 0) normal = -normal;
        return Vector3.Dot(normal, ao) > 0;
    }
}
