/*
 * Checks by plain arithmetic, with no window, that converting to Raylib's conventions keeps the
 * scene's geometry. The rotation, matrix and camera tests compute an expected value in scene space
 * and mirror it, then compare it with what Conventions gives directly. The remaining tests cover
 * interface rectangles, how the camera picture fills the view, and the painted room with the
 * object that shows it. Vector comparisons allow a small distance because the two routes round
 * differently.
 */
using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Tests;

/// <summary>The conversion between the scene's left-handed, bottom-left conventions and Raylib's.</summary>
public sealed class ConventionTests
{
    public static TheoryData<Vector3, Vector3> Turns => new()
    {
        // Euler angles of a scene rotation, a vector it turns
        { new Vector3(0, 90, 0), Vector3.UnitZ },
        { new Vector3(30, 0, 0), new Vector3(0, 1, 2) },
        { new Vector3(0, 0, 45), Vector3.UnitX },
        { new Vector3(12, 250, 77), new Vector3(-1, 0.5f, 3) },
    };

    /// <summary>
    /// Turning then mirroring must equal mirroring then turning by the converted rotation. With a
    /// yaw of 90 degrees, UnitZ turns to +X, which the mirror of z leaves alone; by the other route
    /// (0, 0, -1) must also arrive at +X.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turned_vector_mirrored_equals_the_mirrored_turn_of_the_mirrored_vector(Vector3 euler, Vector3 v)
    {
        var q = SceneMath.Euler(euler);
        var expected = Conventions.Direction(Vector3.Transform(v, q));
        var got = Vector3.Transform(Conventions.Direction(v), Conventions.Rotation(q));
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{expected} vs {got}");
    }

    [Fact]
    public void The_world_matrix_places_local_points_like_the_scene_then_mirrors_them()
    {
        // The parent is moved, turned and scaled and the child is moved and turned, so a matrix
        // that multiplies these steps in the wrong order puts the point elsewhere.
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(10, 40, 5);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0.5f, -1, 2);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var local = new Vector3(0.3f, 0.7f, -0.2f);
        var expected = Conventions.Point(child.Transform.TransformPoint(local));
        var got = Vector3.Transform(local, Conventions.WorldMatrix(child.Transform));
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{expected} vs {got}");
    }

    [Fact]
    public void The_camera_pose_looks_along_the_mirrored_forward_with_the_mirrored_up()
    {
        var q = SceneMath.Euler(0, 90, 0);
        var (eye, target, up) = Conventions.CameraPose(new Vector3(1, 2, 3), q);
        Assert.Equal(new Vector3(1, 2, -3), eye);
        // Compares the whole offset, so the target must also lie one unit from the eye, not just
        // in the right direction.
        Assert.True(Vector3.Distance(target - eye, new Vector3(1, 0, 0)) < 1e-5f);
        Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-5f);
    }

    /// <summary>
    /// The new y is the screen height less the rectangle's y and height: 720 - 20 - 40 = 660. The x
    /// and the size stay as they are.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 40, 720, 10, 660)]
    [InlineData(0, 0, 1280, 720, 720, 0, 0)]
    public void Interface_rectangles_turn_to_a_top_left_origin(float x, float y, float w, float h, float screenH, float rx, float ry)
    {
        var r = Conventions.Rect(new RectF(x, y, w, h), screenH);
        Assert.Equal((rx, ry, w, h), (r.X, r.Y, r.Width, r.Height));
    }

    /// <summary>
    /// The larger of the two ratios sets the scale. In the quarter turn the 640 x 480 picture shows
    /// 480 across and 640 up: 1280 / 480 = 2.667 beats 720 / 640 = 1.125, which gives 1706.667 x
    /// 1280, stated before the turn.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 480, 0, 1280, 960)]      // 4:3 into 16:9: width fills, height cropped
    [InlineData(1280, 720, 1920, 720, 0, 1920, 720)]     // wider picture: height fills
    [InlineData(1280, 720, 640, 480, 90, 1706.667, 1280)] // a quarter turn: the picture's height spans the width
    [InlineData(800, 800, 640, 480, 180, 1066.667, 800)]
    public void The_camera_picture_covers_the_view_with_its_aspect_kept(float vw, float vh, float pw, float ph, float rot, float ew, float eh)
    {
        var s = BackgroundFit.Cover(vw, vh, pw, ph, rot);
        Assert.Equal(ew, s.X, 0.01f);
        Assert.Equal(eh, s.Y, 0.01f);
        Assert.Equal(pw / ph, s.X / s.Y, 0.001f);
    }

    [Fact]
    public void The_still_room_is_a_dim_picture_with_detail()
    {
        var px = BackgroundBuilder.PaintRoom(BackgroundBuilder.Width, BackgroundBuilder.Height);
        Assert.Equal(BackgroundBuilder.Width * BackgroundBuilder.Height * 4, px.Length);
        // The sum and the sum of squares give mean and deviation in one pass: the deviation is the
        // root of the mean square less the squared mean.
        double sum = 0, sumSq = 0;
        int n = px.Length / 4;
        for (int i = 0; i < px.Length; i += 4)
        {
            double l = 0.299 * px[i] + 0.587 * px[i + 1] + 0.114 * px[i + 2];
            sum += l;
            sumSq += l * l;
            Assert.Equal(255, px[i + 3]);
        }
        double mean = sum / n, sd = Math.Sqrt(sumSq / n - mean * mean);
        Assert.InRange(mean, 12, 70);   // a dark room at night
        Assert.True(sd > 6, $"not a flat colour (deviation {sd:F1})");
    }

    [Fact]
    public void The_camera_background_object_points_at_its_raw_image()
    {
        var scene = new Scene();
        var o = BackgroundBuilder.Build(scene);
        Assert.Equal(Layers.UI, o.Layer);
        var bg = o.GetComponent<CameraBackground>()!;
        Assert.Same(o.GetComponent<RawImage>(), bg.image);
        Assert.Equal((640, 480), (bg.image!.texture!.Width, bg.image.texture.Height));
    }
}
