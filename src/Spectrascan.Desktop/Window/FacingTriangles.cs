using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// The triangles of a closed surface that a perspective eye can see the outside of. A see-through body
/// is drawn with its far side culled; finding that side here, on the processor, spares the software GPU
/// the vertex and set-up work of triangles it would throw away. The test is generous: a triangle that is
/// edge-on, or nearly so, is kept, so the GPU's own culling still decides those exactly as before, and
/// what reaches the screen is the same triangles in the same order.
/// </summary>
public static class FacingTriangles
{
    /// <summary>
    /// Triangles whose outside faces away from the eye by less than this (the cosine of the angle between
    /// the outside and the eye's direction) are kept: far more than the rounding of the GPU's own test.
    /// </summary>
    public const float EdgeOnMargin = 0.05f;

    /// <summary>
    /// Writes into <paramref name="into"/> the corners, in their order, of every triangle of
    /// <paramref name="indices"/> not clearly facing away from <paramref name="eye"/> (all in the mesh's own
    /// space), and returns how many corners it wrote. <paramref name="winding"/> says which side is the
    /// outside; with an unknown winding every triangle is kept.
    /// </summary>
    public static int Keep(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Winding winding, Vector3 eye, Span<ushort> into)
    {
        int corners = indices.Length - indices.Length % 3;
        if (into.Length < corners) throw new ArgumentException("the list is shorter than the mesh's triangles", nameof(into));
        float side = winding switch { Winding.CrossOutward => 1f, Winding.CrossInward => -1f, _ => 0f };
        int kept = 0;
        const float margin2 = EdgeOnMargin * EdgeOnMargin;
        for (int t = 0; t < corners; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if (side != 0 && (uint)a < (uint)vertices.Length && (uint)b < (uint)vertices.Length && (uint)c < (uint)vertices.Length)
            {
                var pa = vertices[a];
                var n = Vector3.Cross(vertices[b] - pa, vertices[c] - pa);
                var toEye = eye - pa;
                float s = Vector3.Dot(n, toEye) * side;
                // Facing away by more than the margin: s < 0 and s² > margin² |n|² |toEye|².
                if (s < 0 && s * s > margin2 * n.LengthSquared() * toEye.LengthSquared()) continue;
            }
            into[kept++] = (ushort)a;
            into[kept++] = (ushort)b;
            into[kept++] = (ushort)c;
        }
        return kept;
    }
}
