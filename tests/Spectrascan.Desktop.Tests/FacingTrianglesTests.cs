/*
 * Tests the dropping of triangles that face away from the eye, first as index lists and then as
 * pixels. FacingTrianglesTests calls FacingTriangles.Keep directly, on one flat triangle and on a
 * ball, and checks which corners come back and in what order. FacingPixelsTests draws a
 * see-through body with Render, which sends the whole mesh, and with RenderScreen, which leaves
 * the far side out, and demands identical pictures. It also checks that a second camera in the
 * same frame is not affected by the shortened list.
 */
using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using EColor = Spectrascan.Engine.Color;

namespace Spectrascan.Desktop.Tests;

/// <summary>The screen's see-through bodies are sent without their far side, and look exactly as before.</summary>
public sealed class FacingTrianglesTests
{
    // One triangle in the plane z = 0 whose cross product points to -z (its outside, for an outward winding).
    private static readonly Vector3[] Flat = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
    private static readonly int[] One = [0, 1, 2];

    /// <summary>
    /// Doubt counts as kept: an eye in the plane or an unknown winding drops nothing. Two rows
    /// bracket the cutoff with an eye 5 units to the side: a height of 0.05 gives a cosine of 0.05
    /// / 5 = 0.01 and is kept, while 1.02 gives 1.02 / 5.1 = 0.2 and is dropped.
    /// </summary>
    public static TheoryData<string, Vector3, Winding, bool> Eyes => new()
    {
        // case, eye, winding, kept
        { "in front", new Vector3(0.3f, 0.3f, -2), Winding.CrossOutward, true },
        { "behind", new Vector3(0.3f, 0.3f, 2), Winding.CrossOutward, false },
        { "behind, inward winding", new Vector3(0.3f, 0.3f, 2), Winding.CrossInward, true },
        { "in front, inward winding", new Vector3(0.3f, 0.3f, -2), Winding.CrossInward, false },
        { "in its plane", new Vector3(5, 5, 0), Winding.CrossOutward, true },
        { "just behind its edge (cosine 0.01)", new Vector3(0.3f + 5, 0.3f, 0.05f), Winding.CrossOutward, true },
        { "well behind its edge (cosine 0.2)", new Vector3(0.3f + 5, 0.3f, 1.02f), Winding.CrossOutward, false },
        { "behind, winding unknown", new Vector3(0.3f, 0.3f, 2), Winding.Unknown, true },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void A_triangle_is_dropped_only_when_it_clearly_faces_away(string name, Vector3 eye, Winding winding, bool kept)
    {
        var into = new ushort[3];
        // Keep returns a number of corners, not of triangles, so one triangle gives 3 or 0.
        int n = FacingTriangles.Keep(Flat, One, winding, eye, into);
        Assert.True(kept == (n == 3), $"{name}: {n} corners kept");
        if (kept) Assert.Equal(new ushort[] { 0, 1, 2 }, into);
    }

    [Fact]
    public void What_is_kept_is_the_near_side_in_its_order_and_a_degenerate_triangle_stays()
    {
        var ball = Scenes.Sphere(1, rings: 16, segments: 24);
        var winding = GpuCache.WindingOf(ball);
        // The added triangle uses one vertex three times, so it has no area and no facing.
        // Standing last, it gets the number ball.TriangleCount.
        int[] indices = [.. ball.Indices, 0, 0, 0];
        var eye = new Vector3(0.4f, 0.7f, -3);
        // Sized for the case that nothing is dropped; only the first n entries are read
        // afterwards.
        var into = new ushort[indices.Length];
        int n = FacingTriangles.Keep(ball.Vertices, indices, winding, eye, into);

        // The kept triangles are the mesh's own, in its order.
        var kept = new List<int>();
        // Moves only forward through the mesh's triangles, so a kept triangle that is out of order
        // or repeated runs off the end and fails the assert.
        int t = 0;
        for (int k = 0; k < n; k += 3)
        {
            while (t < indices.Length && !(indices[t] == into[k] && indices[t + 1] == into[k + 1] && indices[t + 2] == into[k + 2])) t += 3;
            Assert.True(t < indices.Length, $"kept triangle {k / 3} is not one of the mesh's later triangles");
            kept.Add(t / 3);
            t += 3;
        }
        // Every triangle whose outside faces the eye is among them; those clearly facing away are not.
        int facingCount = 0;
        for (int i = 0; i < ball.TriangleCount; i++)
        {
            int a = ball.Indices[i * 3], b = ball.Indices[i * 3 + 1], c = ball.Indices[i * 3 + 2];
            // The ball is centred on the origin, so the sum of a triangle's corners points
            // outward. This gives the facing without using the winding that Keep relied on.
            var outward = Vector3.Normalize(ball.Vertices[a] + ball.Vertices[b] + ball.Vertices[c]);
            float facing = Vector3.Dot(outward, Vector3.Normalize(eye - (ball.Vertices[a] + ball.Vertices[b] + ball.Vertices[c]) / 3));
            // Between -0.2 and 0.02 nothing is demanded, which leaves room for where exactly Keep
            // sets its limit.
            if (facing > 0.02f) { Assert.Contains(i, kept); facingCount++; }
            // (A ball's triangles at its poles have two corners in one place: no side, kept.)
            bool flat = Vector3.Cross(ball.Vertices[b] - ball.Vertices[a], ball.Vertices[c] - ball.Vertices[a]).LengthSquared() < 1e-12f;
            if (facing < -0.2f && !flat) Assert.DoesNotContain(i, kept);
        }
        Assert.True(facingCount > 0);
        // The 1 taken off is the added triangle. The upper bound of two thirds fails a result that
        // keeps the whole ball.
        Assert.InRange(kept.Count - 1, facingCount, ball.TriangleCount * 2 / 3);
        // The added triangle was last in the list, so it must also be the last one kept.
        Assert.Equal(ball.TriangleCount, kept[^1]);
    }
}

[Collection("window")]
public sealed class FacingPixelsTests(WindowThread window)
{
    /// <summary>Two overlapping balls in one mesh: a body whose near sides cover each other, so the order of its triangles shows.</summary>
    private static Engine.Mesh TwoBalls()
    {
        var a = Scenes.Sphere(1, rings: 20, segments: 28);
        int n = a.Vertices.Length;
        var shift = new Vector3(0.7f, 0.2f, 0.3f);
        // The second ball's indices are raised by n to point at its own vertices. Its normals are
        // the first ball's unchanged, since an even scale and a shift do not turn them.
        return new Engine.Mesh
        {
            Name = "two balls",
            Vertices = [.. a.Vertices, .. a.Vertices.Select(v => v * 0.8f + shift)],
            Normals = [.. a.Normals, .. a.Normals],
            Indices = [.. a.Indices, .. a.Indices.Select(i => i + n)],
        };
    }

    public static TheoryData<string, Vector3, Vector3> Views => new()
    {
        // case, camera position, camera Euler angles (the body is at (0, 0, 4), turned and squashed)
        { "ahead", Vector3.Zero, Vector3.Zero },
        { "from the side, close", new Vector3(2.6f, 0.5f, 4.2f), new Vector3(5, -95, 0) },
        { "from above", new Vector3(0, 4, 3), new Vector3(70, 0, 0) },
        { "touching it", new Vector3(0, 0, 2.05f), Vector3.Zero },
    };

    [DisplayTheory]
    [MemberData(nameof(Views))]
    public void The_screen_draws_a_see_through_body_without_its_far_side_exactly_as_with_it(string name, Vector3 camPos, Vector3 camEuler)
    {
        var (whole, nearOnly, otherBefore, otherAfter, lit) = window.Run(r =>
        {
            var scene = Scenes.Empty();
            var cam = Scenes.AddCamera(scene, camPos, camEuler);
            // Looks back at the body from the other side, so it needs the very triangles that the
            // first camera's list leaves out.
            var other = Scenes.AddCamera(scene, new Vector3(0, 0, 9), new Vector3(0, 180, 0));
            var body = Scenes.AddBall(scene, new Vector3(0, 0, 4), color: new EColor(0.8f, 0.9f, 1, 0.45f));
            body.Transform.EulerAngles = new Vector3(20, 35, 10);
            body.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1);
            // Replaces the ball's own mesh but keeps its material, whose alpha of 0.45 makes the
            // body see-through.
            body.GetComponent<MeshRenderer>()!.mesh = TwoBalls();
            body.GetComponent<MeshRenderer>()!.materials[0].Emission = new EColor(0.3f, 0.5f, 1, 0.6f);

            // Gather comes before either way of rendering, and the screen is read before
            // EndDrawing, which swaps the buffers.
            RgbaImage Draw(Camera c, bool screen)
            {
                Raylib_cs.Raylib.BeginDrawing();
                r.Scene.Gather(scene);
                if (screen) r.Scene.RenderScreen(scene, c, WindowThread.ScreenWidth, WindowThread.ScreenHeight, clear: true);
                else r.Scene.Render(scene, c, WindowThread.ScreenWidth, WindowThread.ScreenHeight, clear: true);
                var picture = r.ReadScreen();
                Raylib_cs.Raylib.EndDrawing();
                return picture;
            }
            // Taken before the first RenderScreen call, as a reference that no shortened list can
            // have touched.
            var otherBefore = Draw(other, screen: false);
            var whole = Draw(cam, screen: false);
            var nearOnly = Draw(cam, screen: true);
            // Another camera, drawn after the screen's in the same frame, still gets every triangle.
            Raylib_cs.Raylib.BeginDrawing();
            r.Scene.Gather(scene);
            r.Scene.RenderScreen(scene, cam, WindowThread.ScreenWidth, WindowThread.ScreenHeight, clear: true);
            // Follows RenderScreen with no new Gather in between, so a shortened list left behind
            // by the screen's camera would show here. Clearing removes the first picture.
            r.Scene.Render(scene, other, WindowThread.ScreenWidth, WindowThread.ScreenHeight, clear: true);
            var otherAfter = r.ReadScreen();
            Raylib_cs.Raylib.EndDrawing();
            int lit = 0;
            for (int i = 0; i < whole.Pixels.Length; i += 4) if (whole.Pixels[i + 2] > 40) lit++;
            return (whole, nearOnly, otherBefore, otherAfter, lit);
        });
        // Without this, two pictures in which the body does not appear would pass as equal.
        Assert.True(lit > 2000, $"{name}: the body shows ({lit} pixels)");
        Assert.True(whole.Pixels.AsSpan().SequenceEqual(nearOnly.Pixels), $"{name}: {Differing(whole, nearOnly)} pixels differ");
        Assert.True(otherBefore.Pixels.AsSpan().SequenceEqual(otherAfter.Pixels), $"{name}, the other camera: {Differing(otherBefore, otherAfter)} pixels differ");
    }

    /// <summary>
    /// Counts whole pixels, alpha included. The result only words the failure messages; the asserts
    /// compare the full arrays.
    /// </summary>
    private static int Differing(RgbaImage a, RgbaImage b)
    {
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            if (!a.Pixels.AsSpan(i, 4).SequenceEqual(b.Pixels.AsSpan(i, 4))) n++;
        return n;
    }
}
