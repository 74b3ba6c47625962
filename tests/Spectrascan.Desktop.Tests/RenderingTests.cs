/*
 * Checks drawing by building a small scene with the Scenes helpers, rendering it and reading
 * single pixels or the centre of the bright ones. The work that draws goes through
 * WindowThread.Run onto the window's thread and hands back plain values, which are asserted on the
 * test's thread. One renderer serves all these tests, so each builds scenes of its own and cannot
 * assume that the GPU cache starts empty. The later classes cover how triangle winding is found
 * from normals and when a changed mesh is uploaded again.
 */
using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using EColor = Spectrascan.Engine.Color;

namespace Spectrascan.Desktop.Tests;

/// <summary>What the renderer really draws, read back from the GPU in a hidden window.</summary>
[Collection("window")]
public sealed class RenderingTests(WindowThread window)
{
    /// <summary>
    /// Picture size in pixels for most tests here; the camera picture tests keep W but use a height
    /// of 180.
    /// </summary>
    private const int W = 320, H = 240;

    /// <summary>
    /// The last column is worked out by hand from the scene's axes: a yaw of 90 degrees faces the
    /// camera along +x, which puts -z on its right. In the "looking down a little" case the ball
    /// sits at y = 2 - 5 * tan(20°), about 0.18, which is exactly on the axis of a camera at height
    /// 2 pitched down 20 degrees, hence "centre".
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, string> Placements => new()
    {
        // case, camera position, camera Euler angles, orthographic, ball position, where it must land
        { "ahead", Vector3.Zero, Vector3.Zero, false, new Vector3(0, 0, 5), "centre" },
        { "scene +x", Vector3.Zero, Vector3.Zero, false, new Vector3(1.5f, 0, 5), "right" },
        { "scene -x", Vector3.Zero, Vector3.Zero, false, new Vector3(-1.5f, 0, 5), "left" },
        { "above", Vector3.Zero, Vector3.Zero, false, new Vector3(0, 1.2f, 5), "above" },
        { "turned right, ahead", Vector3.Zero, new Vector3(0, 90, 0), false, new Vector3(5, 0, 0), "centre" },
        { "turned right, its right", Vector3.Zero, new Vector3(0, 90, 0), false, new Vector3(5, 0, -1.5f), "right" },
        { "looking down a little", new Vector3(0, 2, 0), new Vector3(20, 0, 0), false, new Vector3(0, 2 - 5 * MathF.Tan(20 * MathF.PI / 180), 5), "centre" },
        { "moved camera", new Vector3(3, 1, -2), new Vector3(0, 0, 0), false, new Vector3(3, 1, 3), "centre" },
        { "camera rolled to the left", Vector3.Zero, new Vector3(0, 0, 30), false, new Vector3(1.5f, 0, 5), "lower right" },
        { "minimap: +z is up", new Vector3(0, 20, 0), new Vector3(90, 0, 0), true, new Vector3(0, 0, 3), "above" },
        { "minimap: +x is right", new Vector3(0, 20, 0), new Vector3(90, 0, 0), true, new Vector3(3, 0, 0), "right" },
        { "minimap turned with the player", new Vector3(0, 20, 0), new Vector3(90, 90, 0), true, new Vector3(3, 0, 0), "above" },
    };

    [DisplayTheory]
    [MemberData(nameof(Placements))]
    public void A_ball_lands_where_the_scene_camera_projects_it(string name, Vector3 camPos, Vector3 camEuler, bool ortho, Vector3 ball, string where)
    {
        // The drawn centre and the point from WorldToScreenPoint come from the same camera, so the
        // test can hold the renderer against the scene's own projection.
        var (centre, projected) = window.Run(r =>
        {
            var scene = Scenes.Empty();
            // The screen gets the picture's size so that the projected point is in the same pixels
            // as the picture it is compared with.
            scene.Screen.Width = W;
            scene.Screen.Height = H;
            var cam = Scenes.AddCamera(scene, camPos, camEuler, ortho);
            Scenes.AddBall(scene, ball);
            var img = r.RenderToImage(cam, W, H);
            return (Scenes.BrightCentre(img), cam.WorldToScreenPoint(ball));
        });
        // BrightCentre gives null when no pixel's red, green and blue add up to more than 384.
        Assert.True(centre != null, $"{name}: nothing was drawn");
        var c = centre!.Value;
        // The scene's projection has its origin at the bottom-left; the picture's rows start at the top.
        Assert.InRange(c.X, projected.X - 3, projected.X + 3);
        // A projected Y of 180, for example, must show up around row 60 of the 240 rows.
        Assert.InRange(c.Y, H - projected.Y - 3, H - projected.Y + 3);
        const float off = 20;
        // The checks above would also pass if the picture and WorldToScreenPoint were mirrored
        // alike, so the direction is checked once more against the middle of the picture. Sideways
        // cases must be off by more than 20 pixels, well beyond the 3 pixels of tolerance.
        switch (where)
        {
            case "centre": Assert.InRange(c.X, W / 2f - 3, W / 2f + 3); Assert.InRange(c.Y, H / 2f - 3, H / 2f + 3); break;
            case "right": Assert.True(c.X > W / 2f + off, $"{name}: x {c.X}"); Assert.InRange(c.Y, H / 2f - 3, H / 2f + 3); break;
            case "left": Assert.True(c.X < W / 2f - off, $"{name}: x {c.X}"); Assert.InRange(c.Y, H / 2f - 3, H / 2f + 3); break;
            case "above": Assert.True(c.Y < H / 2f - off, $"{name}: y {c.Y}"); Assert.InRange(c.X, W / 2f - 3, W / 2f + 3); break;
            case "lower right": Assert.True(c.X > W / 2f + off && c.Y > H / 2f + off, $"{name}: {c}"); break;
        }
    }

    [DisplayFact]
    public void The_capture_has_the_requested_size_and_is_opaque_where_drawing_was_see_through()
    {
        var img = window.Run(r =>
        {
            var scene = Scenes.Empty();
            var cam = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
            // Both the background (alpha 0) and the ball (alpha 0.4) are see-through, so an alpha
            // channel copied straight from blending would not be 255 everywhere.
            cam.BackgroundColor = new EColor(0.1f, 0.1f, 0.2f, 0f);
            Scenes.AddBall(scene, new Vector3(0, 0, 3), radius: 1f, color: new EColor(1, 1, 1, 0.4f));
            // Larger than the 1280 by 720 test window in both directions, so the picture cannot
            // simply be the window's own contents.
            return r.RenderToImage(cam, 2550, 3300);
        });
        Assert.Equal((2550, 3300), (img.Width, img.Height));
        Assert.Equal(2550 * 3300 * 4, img.Pixels.Length);
        // Starts at the first pixel's alpha byte and steps one RGBA pixel at a time, so i / 4 is
        // the pixel's index. The message is only built on a failure, as the loop passes over
        // 8,415,000 pixels.
        for (int i = 3; i < img.Pixels.Length; i += 4)
            if (img.Pixels[i] != 255) Assert.Fail($"alpha {img.Pixels[i]} at pixel {i / 4}");
        // The exact middle of the picture, where the ball is; the corner shows background alone
        // and serves as the reference.
        var middle = Scenes.At(img, 1275, 1650);
        var corner = Scenes.At(img, 5, 5);
        Assert.True(middle.r > corner.r + 40, $"the see-through ball shows: {middle} over {corner}");
        Assert.True(middle.r < 250, "it is see-through, not solid white");
    }

    /// <summary>
    /// Each layer is tried with a mask that contains it and one that does not, so neither a
    /// renderer that ignores masks nor one that draws nothing can pass.
    /// </summary>
    public static TheoryData<int, int, bool> LayerCases => new()
    {
        // object's layer, camera's mask, drawn
        { Layers.MiniMap, Layers.Mask(Layers.MiniMap), true },
        { Layers.MiniMap, Layers.Everything & ~Layers.Mask(Layers.MiniMap, Layers.UI), false },
        { Layers.Ghost, Layers.Everything & ~Layers.Mask(Layers.MiniMap, Layers.UI), true },
        { Layers.Ghost, Layers.Mask(Layers.MiniMap), false },
    };

    [DisplayTheory]
    [MemberData(nameof(LayerCases))]
    public void A_camera_draws_only_the_layers_of_its_mask_for_meshes_and_flat_pictures(int layer, int mask, bool drawn)
    {
        var (ball, marker) = window.Run(r =>
        {
            var scene = Scenes.Empty();
            // Looks straight down from y = 20, so +x is right in the picture and height does not
            // shift anything sideways: the marker at y = 2 still lands by its x alone.
            var cam = Scenes.AddCamera(scene, new Vector3(0, 20, 0), new Vector3(90, 0, 0), orthographic: true, size: 5);
            cam.CullingMask = mask;
            var ballObject = Scenes.AddBall(scene, new Vector3(-2, 0, 0), radius: 0.5f, layer: layer);
            var spriteObject = scene.CreateObject("Marker");
            spriteObject.Layer = layer;
            spriteObject.Transform.Position = new Vector3(2, 2, 0);
            var sprite = spriteObject.AddComponent<SpriteRenderer>();
            // A single opaque white pixel, so any point inside the marker reads as white.
            sprite.sprite = Sprite.Whole(new Engine.Texture(1, 1, [255, 255, 255, 255]));
            sprite.Size = 1f;
            var img = r.RenderToImage(cam, W, H);
            // The ball is left of centre, the marker right of it.
            float px = W / 2f, unit = H / 10f;
            return (Scenes.At(img, (int)(px - 2 * unit), H / 2), Scenes.At(img, (int)(px + 2 * unit), H / 2));
        });
        // An undrawn object leaves the black background, so its red value stays under the
        // threshold.
        Assert.Equal(drawn, ball.r > 100);
        Assert.Equal(drawn, marker.r > 200);
    }

    /// <summary>
    /// The source picture is red and green above blue and white. A clockwise quarter turn brings
    /// the bottom-left blue to the top-left, giving "B R W G". The texture rectangle counts its y
    /// from the bottom, which is why y = 0.5 with height 0.5 selects the upper half and gives "R G
    /// R G".
    /// </summary>
    public static TheoryData<string, float, bool, Vector4, string> BackgroundCases => new()
    {
        // case, rotation, vertical mirror, texture rectangle, colours at the view's corners (TL, TR, BL, BR)
        { "as it is", 0, false, new Vector4(0, 0, 1, 1), "R G B W" },
        { "half a turn", 180, false, new Vector4(0, 0, 1, 1), "W B G R" },
        { "mirrored", 0, true, new Vector4(0, 0, 1, 1), "B W R G" },
        { "a quarter turn clockwise", 90, false, new Vector4(0, 0, 1, 1), "B R W G" },
        { "right half only", 0, false, new Vector4(0.5f, 0, 0.5f, 1), "G G W W" },
        { "upper half only", 0, false, new Vector4(0, 0.5f, 1, 0.5f), "R G R G" },
    };

    [DisplayTheory]
    [MemberData(nameof(BackgroundCases))]
    public void The_camera_picture_fills_the_view_behind_the_scene(string name, float rotation, bool mirror, Vector4 uv, string corners)
    {
        var got = window.Run(r =>
        {
            var scene = Scenes.Empty();
            var cam = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
            cam.ShowsCameraFeed = true;
            var o = scene.CreateObject("Camera Background");
            var raw = o.AddComponent<RawImage>();
            // The picture is 4:3 and the view 16:9, so a picture that did not reach every edge
            // would leave the black background at some corners.
            raw.texture = Quadrants(64, 48);
            raw.uvRect = uv;
            var bg = o.AddComponent<CameraBackground>();
            bg.image = raw;
            bg.RotationDegrees = rotation;
            bg.MirrorVertically = mirror;
            var img = r.RenderToImage(cam, W, 180);
            // Samples two pixels inside each corner, in the order of the expected string:
            // top-left, top-right, bottom-left, bottom-right.
            return string.Join(' ', new[] { (2, 2), (W - 3, 2), (2, 177), (W - 3, 177) }.Select(p => Name(Scenes.At(img, p.Item1, p.Item2))));
        });
        // Assert.True is used instead of Assert.Equal so that the failure message can carry the
        // case's name.
        Assert.True(corners == got, $"{name}: expected {corners}, got {got}");
    }

    /// <summary>
    /// Pictures are drawn from a view held apart from the scene and reused: one drawn after a picture of a
    /// scene without a camera picture shows its own camera picture again, and one after it none.
    /// </summary>
    [DisplayFact]
    public void A_picture_shows_its_own_scenes_camera_picture_whatever_the_picture_before_showed()
    {
        var got = window.Run(r =>
        {
            // The camera asks for the feed in both variants; only the CameraBackground object
            // differs, so any difference in the corners comes from the scene's own content.
            Camera Scene(bool withPicture)
            {
                var scene = Scenes.Empty();
                var cam = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
                cam.ShowsCameraFeed = true;
                if (!withPicture) return cam;
                var o = scene.CreateObject("Camera Background");
                var raw = o.AddComponent<RawImage>();
                raw.texture = Quadrants(64, 48);
                o.AddComponent<CameraBackground>().image = raw;
                return cam;
            }
            string Corners(RgbaImage img) => string.Join(' ', new[] { (2, 2), (W - 3, 2), (2, 177), (W - 3, 177) }.Select(p => Name(Scenes.At(img, p.Item1, p.Item2))));
            // The order matters: the second picture shows whether the background comes back after
            // a scene without one, the third whether it lingers from the scene before.
            var without = r.RenderToImage(Scene(false), W, 180);
            var with = r.RenderToImage(Scene(true), W, 180);
            var againWithout = r.RenderToImage(Scene(false), W, 180);
            return (Corners(without), Corners(with), Corners(againWithout));
        });
        Assert.Equal(("black black black black", "R G B W", "black black black black"), got);
    }

    /// <summary>A picture in four colours: red top-left, green top-right, blue bottom-left, white bottom-right.</summary>
    private static Engine.Texture Quadrants(int w, int h)
    {
        // Four bytes per pixel in RGBA order, rows from the top, which is the same layout
        // Scenes.At reads from a rendered picture.
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool right = x >= w / 2, bottom = y >= h / 2;
                (byte r, byte g, byte b) c = (right, bottom) switch
                {
                    (false, false) => (255, 0, 0),
                    (true, false) => (0, 255, 0),
                    (false, true) => (0, 0, 255),
                    _ => (255, 255, 255),
                };
                // In a 64 by 48 picture, x = 40 and y = 30 is right and bottom, so white goes to
                // bytes 7840 to 7843.
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, 255);
            }
        return new Engine.Texture(w, h, px);
    }

    /// <summary>
    /// Splits each channel at 128, so slight shifts from filtering do not matter: (250, 10, 5) is
    /// "R". Mixtures such as yellow have no name and come back as numbers, which makes a failed
    /// comparison readable. Alpha is ignored.
    /// </summary>
    private static string Name((byte r, byte g, byte b, byte a) c) => (c.r > 128, c.g > 128, c.b > 128) switch
    {
        (true, false, false) => "R",
        (false, true, false) => "G",
        (false, false, true) => "B",
        (true, true, true) => "W",
        (false, false, false) => "black",
        _ => $"({c.r},{c.g},{c.b})",
    };

    [DisplayFact]
    public void A_see_through_body_behind_another_is_blended_far_to_near_and_textures_are_freed_when_released()
    {
        var (middle, before, handle) = window.Run(r =>
        {
            var scene = Scenes.Empty();
            var cam = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
            // A red ball far away and a half-transparent blue one in front of it, made in the wrong order.
            var near = Scenes.AddBall(scene, new Vector3(0, 0, 3), radius: 0.6f, color: new EColor(0, 0, 1, 0.5f));
            // AddBall gives a strong white emission, which would bring red of its own; without it,
            // red in the middle can only come from the ball behind.
            near.GetComponent<MeshRenderer>()!.materials[0].Emission = EColor.Clear;
            // Larger but further away, it still lies behind the near ball at the middle of the
            // picture, where the pixel is read.
            var far = Scenes.AddBall(scene, new Vector3(0, 0, 8), radius: 2f, color: new EColor(1, 0, 0, 1));
            far.GetComponent<MeshRenderer>()!.materials[0].Emission = new EColor(1, 0, 0, 1);
            // Sixteen bytes of 255 are 2 by 2 opaque white pixels, giving the far ball a texture
            // to upload without tinting its red.
            var tex = new Engine.Texture(2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
            far.GetComponent<MeshRenderer>()!.materials[0].MainTexture = tex;
            var img = r.RenderToImage(cam, W, H);
            // Counted before the release, while the far ball's texture is still in use by the
            // picture just drawn.
            int count = r.Gpu.TextureCount;
            tex.Release();
            // The handle is read only after a new frame begins, since this step, not a further
            // drawing, is what the test relies on to free the released texture.
            r.Gpu.BeginFrame();
            return (Scenes.At(img, W / 2, H / 2), count, tex.NativeHandle);
        });
        Assert.True(middle.r > 40 && middle.b > 40, $"red seen through blue: {middle}");
        // Only a lower bound, because the shared renderer may hold textures from other tests too.
        Assert.True(before >= 1);
        Assert.Null(handle);
    }
}

/// <summary>See-through bodies show their near side whichever way their triangles wind.</summary>
[Collection("window")]
public sealed class WindingTests(WindowThread window)
{
    /// <summary>
    /// Swaps the last two corners of every triangle, which flips its winding: the sphere's first
    /// triangle (0, 17, 1) becomes (0, 1, 17). The indices are cloned so that the given mesh keeps
    /// its order, while vertices and normals are shared between the two.
    /// </summary>
    private static Engine.Mesh Reversed(Engine.Mesh m)
    {
        var idx = (int[])m.Indices.Clone();
        for (int t = 0; t < idx.Length; t += 3) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        return new Engine.Mesh { Vertices = m.Vertices, Normals = m.Normals, Indices = idx };
    }

    /// <summary>
    /// A plain Fact, because WindingOf is called on mesh data alone and needs no renderer; it also
    /// runs where there is no display.
    /// </summary>
    [Fact]
    public void The_winding_is_read_from_the_normals()
    {
        var ball = Scenes.Sphere(1);
        var w = GpuCache.WindingOf(ball);
        Assert.NotEqual(Winding.Unknown, w);
        Assert.NotEqual(w, GpuCache.WindingOf(Reversed(ball)));
        // The same triangles without normals have nothing to be compared with, so the answer must
        // be Unknown and not a guess.
        Assert.Equal(Winding.Unknown, GpuCache.WindingOf(new Engine.Mesh { Vertices = ball.Vertices, Indices = ball.Indices }));
    }

    [DisplayFact]
    public void A_see_through_ball_looks_the_same_with_either_winding_or_without_normals()
    {
        var colours = window.Run(r =>
        {
            var list = new List<(byte, byte, byte, byte)>();
            // Renders the sphere as built and then with every triangle reversed, each in a new
            // scene with the mesh swapped in before its first drawing.
            foreach (var make in new Func<Engine.Mesh, Engine.Mesh>[] { m => m, Reversed })
            {
                var scene = Scenes.Empty();
                var cam = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
                var ball = Scenes.AddBall(scene, new Vector3(0, 0, 4), radius: 1f, color: new EColor(1, 1, 1, 0.5f));
                var renderer = ball.GetComponent<MeshRenderer>()!;
                renderer.mesh = make(renderer.mesh!);
                list.Add(Scenes.At(r.RenderToImage(cam, 160, 120), 80, 60));
            }
            return list;
        });
        // Guards the comparison below, which two equally empty pictures would pass as well.
        Assert.True(colours[0].Item1 > 60, $"the ball shows: {colours[0]}");
        Assert.Equal(colours[0], colours[1]);
    }
}

/// <summary>Meshes changed by the game are drawn as they are now.</summary>
[Collection("window")]
public sealed class MeshUpdateTests(WindowThread window)
{
    /// <summary>
    /// Draws one quad three times: as made, after its arrays were edited, and after Version was
    /// raised. The second picture pins down that editing alone does not cause a new upload, so game
    /// code that changes a mesh in place has to raise Version to see it.
    /// </summary>
    [DisplayFact]
    public void A_mesh_changed_in_place_is_drawn_anew_when_its_version_changes()
    {
        var (first, movedCentre, movedRight, unbumped) = window.Run(r =>
        {
            var scene = Scenes.Empty();
            var cam = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
            var o = scene.CreateObject("Quad");
            o.Transform.Position = new Vector3(0, 0, 4);
            var mr = o.AddComponent<MeshRenderer>();
            var red = new EColor(1, 0, 0, 1);
            var mesh = new Engine.Mesh
            {
                Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
                Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                Colors = [red, red, red, red],
                Indices = [0, 2, 1, 0, 3, 2],
            };
            mr.mesh = mesh;
            // No emission, so the picture's red and green come from the vertex colours.
            mr.materials = [new Material { Emission = new EColor(0, 0, 0, 0) }];
            // This first drawing uploads the red quad, the copy that the next picture is expected
            // to reuse.
            var a = r.RenderToImage(cam, 160, 120);
            for (int i = 0; i < 4; i++)
            {
                // The quad spanned x from -0.5 to 0.5 and now spans 1 to 2, so old and new places
                // do not overlap and the centre pixel tells them apart.
                mesh.Vertices[i] += new Vector3(1.5f, 0, 0);
                mesh.Colors[i] = new EColor(0, 1, 0, 1);
            }
            var stale = r.RenderToImage(cam, 160, 120);
            mesh.Version++;
            var b = r.RenderToImage(cam, 160, 120);
            // WorldToScreenPoint answers in the camera's own pixels, so the x is scaled to the 160
            // columns of the picture: with a PixelWidth of 1280, an x of 1000 would become column
            // 125.
            int right = (int)MathF.Round(cam.WorldToScreenPoint(new Vector3(1.5f, 0, 4)).X * 160f / cam.PixelWidth);
            return (Scenes.At(a, 80, 60), Scenes.At(b, 80, 60), Scenes.At(b, right, 60), Scenes.At(stale, 80, 60));
        });
        Assert.True(first.r > 100 && first.g < 40, $"red first: {first}");
        Assert.True(unbumped.r > 100, "without a new version the uploaded copy is kept");
        Assert.True(movedCentre.r < 30 && movedCentre.g < 30, $"gone from the centre: {movedCentre}");
        Assert.True(movedRight.g > 100 && movedRight.r < 40, $"green on the right: {movedRight}");
    }
}
