/*
 * Checks the components that turn or move an object from input, from time or from another object's
 * pose. Each test builds a Bench, which is a bare scene with scripted input, sets poses or input,
 * steps frames of a chosen length and compares transforms. Input has a rhythm that the tests
 * depend on: Step runs the scene and then ends the input's frame, so mouse movement must be set
 * again before each step, while a pressed key or button stays down.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class RotationHelperTests
{
    private sealed class Bench
    {
        public readonly Scene Scene = new(new PlatformServices());
        public readonly ScriptedInput Input = new();

        public Bench() => Scene.Platform.Input = Input;

        /// <summary>One frame of <paramref name="gameSeconds"/> (time scale 1), then this frame's input is forgotten.</summary>
        public void Step(float gameSeconds = 1f / 60)
        {
            // The scene must run first; ending the input's frame before it would wipe the movement
            // the components are about to read.
            Scene.Step(gameSeconds);
            Input.EndFrame();
        }
    }

    private static (Bench b, BetterRotation r, SceneObject source, SceneObject corrected) Better()
    {
        var b = new Bench();
        var source = b.Scene.CreateObject("Sensor Camera");
        var corrected = b.Scene.CreateObject("Corrected Camera");
        var r = b.Scene.CreateObject("Rotation").AddComponent<BetterRotation>();
        r.CameraToCorrect = source;
        r.CorrectedCamera = corrected;
        return (b, r, source, corrected);
    }

    [Theory]
    [InlineData(0.4f, 0, 0, false)]
    [InlineData(0.5f, 0, 0, true)]
    [InlineData(0, 0.2f, 0, true)]
    [InlineData(0, 0, 0.2f, true)]
    [InlineData(0, 0.1f, 0.1f, false)]
    public void Only_a_turn_beyond_the_dead_band_reaches_the_corrected_camera(float x, float y, float z, bool follows)
    {
        var (b, r, source, corrected) = Better();
        // Frames of 0.02 game seconds: every frame is a check against the angles before the checks began.
        b.Step(0.02f);
        // The rows for x lie on either side of this value: 0.4 is ignored and 0.5 followed. The
        // other axes react to 0.2 but not to 0.1, and 0.1 on both at once is not added up.
        Assert.Equal(0.45f, r.Yvalue, 5);
        // The test adds no Rigidbody, so the component must have put one on the corrected camera
        // by the end of the first frame. With gravity on, physics would pull the camera down.
        var body = corrected.GetComponent<Rigidbody>()!;
        Assert.False(body.UseGravity);
        Assert.False(body.IsKinematic);
        source.Transform.EulerAngles = new Vector3(x, y, z);
        source.Transform.Position = new Vector3(1, 2, 3);
        b.Step(0.02f);
        // The position is copied in every row, even where the turn is held back.
        Assert.Equal(new Vector3(1, 2, 3), corrected.Transform.Position);
        if (follows) Assert.True(SceneMath.Angle(source.Transform.Rotation, corrected.Transform.Rotation) < 1e-3f);
        else Assert.Equal(Quaternion.Identity, corrected.Transform.Rotation);
    }

    [Fact]
    public void Between_checks_the_reference_follows_the_sensor_and_the_position_always_does()
    {
        var (b, r, source, corrected) = Better();
        b.Step(1f / 60); // first frame: a check (t starts at 0)
        for (int i = 0; i < 30; i++)
        {
            // A slow drift of 0.1 degree a frame never exceeds the band from one frame to the next...
            source.Transform.EulerAngles = new Vector3(0, 0.1f * (i + 1), 0);
            source.Transform.Position = new Vector3(i, 0, 0);
            b.Step(1f / 60);
            Assert.Equal(new Vector3(i, 0, 0), corrected.Transform.Position);
        }
        // The sensor has drifted 3 degrees in all, far beyond the band. A reference kept from the
        // last followed turn would have let that through.
        Assert.Equal(Quaternion.Identity, corrected.Transform.Rotation);
        // ...a quick turn does (it is measured from the frame before the check).
        source.Transform.EulerAngles = new Vector3(0, 10, 0);
        b.Step(1f / 60);
        source.Transform.EulerAngles = new Vector3(0, 20, 0);
        // The corrected camera must end at the full 20 degrees, so a check has to fall on this
        // second frame, where the sensor is 10 degrees from the frame before.
        b.Step(1f / 60);
        Assert.True(SceneMath.Angle(source.Transform.Rotation, corrected.Transform.Rotation) < 1e-3f);
        // After 33 frames there is still one body, so it is added once and not again at each frame
        // or check.
        Assert.Single(corrected.GetComponents<Rigidbody>());
    }

    private static (Bench b, MoveCamera m, SceneObject cam) Mover()
    {
        var b = new Bench();
        var cam = b.Scene.CreateObject("Main Camera");
        var m = cam.AddComponent<MoveCamera>();
        m.ObjectToRotate = cam;
        return (b, m, cam);
    }

    [Fact]
    public void One_unit_of_the_wheel_moves_up_and_forward_by_the_zoom_speed()
    {
        var (b, _, cam) = Mover();
        b.Step();
        // The wheel is set in notches but read as an axis, hence the inverse. The expected 2 up
        // and 2 forward are then the zoom speed itself.
        b.Input.MouseWheel = 1 / GameInput.AxisPerNotch; // one unit of the axis
        b.Step();
        Assert.True(SceneMath.Equal(new Vector3(0, 2, 2), cam.Transform.Position));
    }

    [Theory]
    [InlineData(Key.Right, 2, 0)]
    [InlineData(Key.Left, -2, 0)]
    [InlineData(Key.Up, 0, 2)]
    [InlineData(Key.Down, 0, -2)]
    public void Arrow_keys_move_at_the_speed_in_world_axes(Key key, float x, float z)
    {
        var (b, _, cam) = Mover();
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // world axes, whatever the heading
        b.Input.KeyDown(key);
        // Fifty frames of 0.02 make one second, so the distance equals the speed of 2 a second.
        // The looser second comparison below allows for the rounding of fifty additions.
        for (int i = 0; i < 50; i++) b.Step(0.02f);
        Assert.True(SceneMath.Equal(new Vector3(x, 0, z), cam.Transform.Position) || (new Vector3(x, 0, z) - cam.Transform.Position).Length() < 1e-4f);
    }

    [Fact]
    public void Dragging_turns_it_with_the_pitch_held_within_45_degrees()
    {
        var (b, m, cam) = Mover();
        b.Step();
        b.Input.Press(MouseButton.Left);
        for (int i = 0; i < 20; i++)
        {
            b.Input.MouseDelta = new Vector2(300, 300);
            b.Step();
        }
        // The pitch stops at its limit while the heading keeps adding up past a full turn without
        // being wrapped.
        Assert.Equal(45f, m.rotationY);
        Assert.True(m.rotationX > 360);
        // The pitch is applied as a negative x angle, and angles read back run from 0 to 360, so
        // 45 up appears as 315.
        Assert.Equal(315f, cam.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(SceneMath.Wrap360(m.rotationX), cam.Transform.LocalEulerAngles.Y, 2);
        // Mouse up turns the view up (a negative x angle), mouse right turns it right.
        var (b2, _, cam2) = Mover();
        b2.Input.Press(MouseButton.Left);
        b2.Input.MouseDelta = new Vector2(10, 10);
        b2.Step();
        Assert.True(cam2.Transform.Forward.Y > 0 && cam2.Transform.Forward.X > 0);
    }

    [Fact]
    public void The_same_hand_movement_turns_it_as_far_at_any_frame_rate()
    {
        // Half a second is 30 frames of 20 units at 60 a second, or 10 frames of 60 units at 20 a
        // second: 600 either way. Scaling the raw movement by the frame time would turn it three
        // times as far at the lower rate.
        float Turn(float frame)
        {
            var (b, m, _) = Mover();
            b.Input.Press(MouseButton.Left);
            int frames = (int)MathF.Round(0.5f / frame);
            for (int i = 0; i < frames; i++)
            {
                b.Input.MouseDelta = new Vector2(600f / frames, 0);
                b.Step(frame);
            }
            return m.rotationX;
        }
        Assert.Equal(Turn(1f / 60), Turn(1f / 20), 2);
    }

    [Fact]
    public void Without_input_it_leaves_the_object_alone_and_a_press_on_the_interface_does_not_turn_it()
    {
        var (b, m, cam) = Mover();
        // The pose comes from outside while the component's own angles are still 0. If it wrote
        // them without a drag, the object would snap back to facing straight ahead.
        cam.Transform.LookAt(new Vector3(3, 1, 2));
        var pose = (cam.Transform.Position, cam.Transform.Rotation);
        b.Input.MouseDelta = new Vector2(40, 40);
        for (int i = 0; i < 10; i++) b.Step();
        Assert.Equal(pose, (cam.Transform.Position, cam.Transform.Rotation));

        var canvas = b.Scene.CreateObject("Canvas");
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>();
        var button = b.Scene.CreateObject("Button", canvas);
        button.Layer = Layers.UI;
        // Stretched over the canvas, the button lies under the mouse wherever it points, so the
        // press belongs to the interface.
        button.AddComponent<RectTransform>().Stretch();
        button.AddComponent<Button>();
        var ui = InterfaceSystem.For(b.Scene);
        b.Input.MoveMouseTo(new Vector2(640, 360));
        b.Input.Press(MouseButton.Left);
        for (int i = 0; i < 5; i++)
        {
            b.Input.MouseDelta = new Vector2(40, 40);
            b.Input.MouseWheel = 3;
            // The interface must see the input before the scene steps, so that it has claimed the
            // press and the wheel by the time the camera component looks at them.
            ui.ProcessInput(b.Input);
            b.Step();
        }
        Assert.Equal(pose, (cam.Transform.Position, cam.Transform.Rotation));
        // The angle must not build up unseen either, or the next real drag would begin with a
        // jump.
        Assert.Equal(0f, m.rotationX);
    }

    [Fact]
    public void The_simple_mouse_look_follows_the_mouse_without_a_button()
    {
        var b = new Bench();
        var o = b.Scene.CreateObject("Look");
        var look = o.AddComponent<EasyDevTestController>();
        b.Step();
        b.Input.MouseDelta = new Vector2(25, -25); // 6 units of each axis at 60 frames a second
        b.Step();
        Assert.Equal(12f, look.yaw, 3);
        // Two degrees for each unit, with y reversed: moving the mouse down by 6 units gives a
        // pitch of +12, which looks down.
        Assert.Equal(12f, look.pitch, 3);
        Assert.Equal(new Vector3(12, 12, 0), o.Transform.EulerAngles, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void A_test_mover_moves_along_its_axes_and_jumps_back_every_interval()
    {
        var b = new Bench();
        var cube = b.Scene.CreateObject("Cube");
        cube.Transform.Position = new Vector3(1, 0, 0);
        var mover = b.Scene.CreateObject("Mover").AddComponent<CubesMoves>();
        mover.Objectmoves = cube;
        mover.speed = 1;
        mover.reload = 3;
        mover.toX = true;
        // Two seconds at speed 1 take x from 1 to 3, and 49 more frames to 3.98. The 150th frame
        // completes the three seconds and puts the cube back at 1 instead of on to 4.
        for (int i = 0; i < 100; i++) b.Step(0.02f);
        Assert.Equal(3f, cube.Transform.Position.X, 3);
        for (int i = 0; i < 49; i++) b.Step(0.02f);
        Assert.Equal(3.98f, cube.Transform.Position.X, 3);
        b.Step(0.02f); // 3 game seconds have passed
        Assert.Equal(new Vector3(1, 0, 0), cube.Transform.Position);
        // The interval must read 3 again after the jump, or later rounds would have another
        // length.
        Assert.Equal(3f, mover.reload);
        b.Step(0.02f);
        Assert.Equal(1.02f, cube.Transform.Position.X, 3);
    }

    [Fact]
    public void A_rotation_lock_holds_its_world_rotation_under_a_turning_parent()
    {
        var b = new Bench();
        var parent = b.Scene.CreateObject("Parent");
        var child = b.Scene.CreateObject("Child", parent);
        child.Transform.EulerAngles = new Vector3(10, 20, 30);
        var start = child.Transform.Rotation;
        child.AddComponent<preventRotationGeneric>();
        // The component gets one frame under the unturned parent, so the rotation it holds is the
        // one stored in start.
        b.Step();
        for (int i = 0; i < 10; i++)
        {
            // This carries the child along with its parent; the step that follows has to bring its
            // world rotation back.
            parent.Transform.Rotate(new Vector3(0, 15, 5));
            b.Step();
            Assert.True(SceneMath.Angle(start, child.Transform.Rotation) < 1e-3f);
        }
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but would hash differently by value; a
        /// constant keeps equal items on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
