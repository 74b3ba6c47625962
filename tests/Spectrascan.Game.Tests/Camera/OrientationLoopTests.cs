/*
 * Checks how the game's camera gets its direction: which of gyroscope, accelerometer and mouse is
 * switched on at the start, whether turning a simulated phone or dragging the mouse moves the view
 * by the right amount, and how the game carries on after a lost camera, a new picture size or a
 * damaged settings file. The tests build a headless host through CameraHosts, change its simulated
 * devices, step frames, and then read components, headings and log lines. Where a movement is
 * measured, the order matters: let the scene settle, take the heading as a baseline, change the
 * device, step, and compare.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

/// <summary>
/// The choice is judged in two ways: by the Enabled flags of the rotation components and by the log
/// line, whose count of 1 shows that the selection ran once. The pose's GyroEnabled tells in
/// addition whether the sensor itself was switched on.
/// </summary>
public class ModeSelectionTests
{
    [Fact]
    public void A_phone_with_a_gyroscope_selects_the_gyroscope()
    {
        using var host = CameraHosts.Game();
        host.Step();
        var cam = host.Scene.MainCamera!.SceneObject;
        Assert.Equal(1, host.CountLines(" selected : accelerogyro disabled, gyrorotation enabled"));
        Assert.True(cam.GetComponent<GyroRotation>()!.Enabled);
        Assert.True(cam.GetComponent<GyroRotation>()!.gyroEnabled); // its first frame ran in the same frame
        Assert.False(cam.GetComponent<AcceleroGyro>()!.Enabled);
        Assert.False(cam.GetComponent<MoveCamera>()!.Enabled);
        Assert.False(host.Object("Corrected Camera").ActiveSelf);
        Assert.True(host.Devices.Pose.GyroEnabled);
    }

    [Fact]
    public void Without_gyroscope_the_accelerometer_is_selected()
    {
        using var host = CameraHosts.Game(new DeviceOptions { NoGyroscope = true });
        host.Step();
        var cam = host.Scene.MainCamera!.SceneObject;
        Assert.Equal(1, host.CountLines(" selected : accelerogyro enabled, gyrorotation disabled"));
        Assert.True(cam.GetComponent<AcceleroGyro>()!.Enabled);
        Assert.False(cam.GetComponent<GyroRotation>()!.Enabled);
        Assert.False(cam.GetComponent<MoveCamera>()!.Enabled);
        Assert.True(host.Object("Corrected Camera").ActiveSelf);
        Assert.False(host.Devices.Pose.GyroEnabled);
    }

    [Fact]
    public void Forcing_the_accelerometer_wins_over_a_gyroscope()
    {
        // NoGyroscope is not set, so the sensor is there and only the ForceAccelerometer flag can
        // explain the accelerometer being chosen.
        using var host = CameraHosts.Game(configure: s => s.AllComponents<IfGyroPresent>().First().ForceAccelerometer = true);
        host.Step();
        Assert.Equal(1, host.CountLines(" selected : accelerogyro enabled, gyrorotation disabled"));
        Assert.True(host.Scene.MainCamera!.SceneObject.GetComponent<AcceleroGyro>()!.Enabled);
    }

    [Fact]
    public void With_the_editor_condition_the_first_frame_selects_nothing()
    {
        using var host = CameraHosts.Game(configure: s => s.AllComponents<IfGyroPresent>().First().editorcondition = true);
        host.Step(3);
        var cam = host.Scene.MainCamera!.SceneObject;
        // Neither selection line may appear even after three frames, so the flags checked below
        // are the ones the camera has when no selection touches them: both sensors off and the
        // mouse on.
        Assert.DoesNotContain(host.LogLines, l => l.Contains("selected :") || l.Contains("mouse rotation"));
        Assert.False(cam.GetComponent<AcceleroGyro>()!.Enabled);
        Assert.False(cam.GetComponent<GyroRotation>()!.Enabled);
        Assert.True(cam.GetComponent<MoveCamera>()!.Enabled);
    }

    [Fact]
    public void The_editor_option_runs_the_mouse_selection()
    {
        // Editor is a device option, not the component's editorcondition flag. Here a selection
        // does run and logs its mouse line, whereas the flag leaves both kinds of line out.
        using var host = CameraHosts.Game(new DeviceOptions { Editor = true });
        host.Step();
        var cam = host.Scene.MainCamera!.SceneObject;
        Assert.Equal(1, host.CountLines("disabled sensor rotations, mouse rotation enabled"));
        Assert.DoesNotContain(host.LogLines, l => l.Contains("selected :"));
        Assert.True(cam.GetComponent<MoveCamera>()!.Enabled);
        Assert.False(cam.GetComponent<GyroRotation>()!.Enabled);
        Assert.False(cam.GetComponent<AcceleroGyro>()!.Enabled);
    }

    /// <summary>
    /// The log line and the components do not match one to one in this variant. With a gyroscope
    /// the line says "gyrorotation enabled" and the pose's gyroscope goes on, yet the GyroRotation
    /// component stays off; without one, AcceleroGyro is switched on.
    /// </summary>
    [Theory]
    [InlineData(true, " selected : accelerogyro disabled, gyrorotation enabled", false)]
    [InlineData(false, " selected : accelerogyro enabled, gyrorotation disabled", true)]
    public void The_old_scene_variant_switches_only_the_accelerometer_mouse_and_gyroscope(bool gyro, string line, bool accelerometerOn)
    {
        var pose = new TestPose { HasGyroscope = gyro };
        var scene = CameraHosts.Bare(pose);
        var cam = scene.CreateObject("Camera");
        var selection = cam.AddComponent<IfGyroPressentOldScene>();
        selection.acceGyroOff = cam;
        var acc = cam.AddComponent<AcceleroGyro>();
        // Both sensor components start switched off, so an Enabled flag that is true after the
        // step can only have been set by the selection.
        acc.Enabled = false;
        acc.ObjectRotation = scene.CreateObject("Yaw");
        acc.ObjectRotation.AddComponent<Rigidbody>();
        var rotation = cam.AddComponent<GyroRotation>();
        rotation.Enabled = false;
        var mouse = cam.AddComponent<MoveCamera>();
        cam.AddComponent<Camera>();
        scene.Step(0.02f);
        Assert.Single(scene.Log.Entries, e => e.Text == line);
        Assert.Equal(accelerometerOn, acc.Enabled);
        Assert.False(mouse.Enabled);
        Assert.False(rotation.Enabled); // never switched by this variant
        Assert.Equal(gyro, pose.GyroEnabled);
    }
}

/// <summary>
/// These tests close the loop from device to view: they move the simulated phone or mouse and
/// compare headings before and after. AngleBetween is signed, positive for a turn to the right, so
/// a wrong direction fails as well as a wrong amount.
/// </summary>
public class ClosedLoopTests
{
    [Fact]
    public void Gyroscope_turning_the_phone_ninety_degrees_right_turns_the_heading_ninety_right_within_a_second()
    {
        using var host = CameraHosts.Game();
        // The baseline is taken only after 60 frames, so that movement while the view settles at
        // the start is not counted as part of the turn.
        host.Step(60);
        float before = host.Heading();
        host.Devices.Phone.Yaw += 90;
        host.RunGameSeconds(1);
        // Precision 0 rounds both values to whole degrees, so about 89.5° to 90.5° passes.
        Assert.Equal(90f, CameraHosts.AngleBetween(before, host.Heading()), 0);
        Assert.InRange(CameraHosts.AngleBetween(before, host.Heading()), 89f, 91f);
    }

    [Fact]
    public void Gyroscope_looking_up_follows_the_phones_elevation()
    {
        using var host = CameraHosts.Game();
        host.Step(30);
        host.Devices.Phone.Pitch = 35;
        host.RunGameSeconds(1);
        var f = host.Scene.MainCamera!.Transform.Forward;
        // Forward has length one, so the arcsine of its Y is the elevation: for 35° Y is about
        // 0.574, which gives 35° back.
        Assert.InRange(MathF.Asin(f.Y) * 180f / MathF.PI, 34f, 36f);
    }

    [Fact]
    public void A_recalibration_never_makes_the_heading_jump()
    {
        using var host = CameraHosts.Game();
        var gyro = host.Scene.MainCamera!.SceneObject.GetComponent<GyroRotation>()!;
        host.Step();
        float last = host.Heading();
        float largest = 0;
        int calibrations = 0;
        float lastT = gyro.t;
        // Turning steadily right, half a degree a frame, through two recalibrations (30 real seconds each).
        for (int frame = 0; frame < 3900; frame++)
        {
            host.Devices.Phone.Yaw += 0.5f;
            host.Step();
            float now = host.Heading();
            largest = MathF.Max(largest, MathF.Abs(CameraHosts.AngleBetween(last, now)));
            // The component's t falls between calibrations and is set up again by one, so a rise
            // from one frame to the next is counted as a calibration. The count guards the test:
            // without it, a run with no calibration at all would pass.
            if (gyro.t > lastT) calibrations++;
            lastT = gyro.t;
            last = now;
        }
        Assert.True(calibrations >= 2, $"{calibrations} calibrations");
        // The phone itself accounts for 0.5° of each step, which leaves 0.25° for smoothing and
        // for whatever a recalibration adds.
        Assert.True(largest < 0.75f, $"largest step {largest}°");
    }

    [Fact]
    public void Accelerometer_mode_turning_the_phone_right_turns_the_yaw_body_right_by_the_picture()
    {
        using var host = CameraHosts.Game(new DeviceOptions { NoGyroscope = true });
        host.Step(10);
        var yawBody = host.Object("ObjectRotation").Transform;
        var acc = host.Scene.MainCamera!.SceneObject.GetComponent<AcceleroGyro>()!;
        // No webcam is handed to the host, so the motion is read from the simulated camera, at the
        // small 32 × 32 size that AcceleroGyro uses here.
        Assert.Equal(SimulatedBackCamera.DefaultName, acc.webcam!.DeviceName);
        Assert.Equal((32, 32), (acc.webcam.Width, acc.webcam.Height));
        float start = CameraHosts.Heading(yawBody.Forward);
        // The phone turns 40 × 6° = 240°, but only more than 5° is asked of the yaw body: turning
        // by the picture is checked for its direction, not for a matching angle.
        for (int frame = 0; frame < 40; frame++)
        {
            host.Devices.Phone.Yaw += 6f;
            host.Step();
        }
        float turned = CameraHosts.AngleBetween(start, CameraHosts.Heading(yawBody.Forward));
        Assert.True(turned > 5f, $"turned {turned}°");
        Assert.True(acc.greatX > 4);

        // And back to the left.
        float middle = CameraHosts.Heading(yawBody.Forward);
        for (int frame = 0; frame < 40; frame++)
        {
            host.Devices.Phone.Yaw -= 6f;
            host.Step();
        }
        // The way back is measured from the heading reached after the right turn, not from the
        // start, so it need not cancel the first turn to pass.
        Assert.True(CameraHosts.AngleBetween(middle, CameraHosts.Heading(yawBody.Forward)) < -5f);
    }

    [Fact]
    public void Accelerometer_mode_a_still_phone_does_not_turn()
    {
        using var host = CameraHosts.Game(new DeviceOptions { NoGyroscope = true });
        host.Step(10);
        var yawBody = host.Object("ObjectRotation").Transform;
        float start = CameraHosts.Heading(yawBody.Forward);
        // With no gyroscope the yaw comes from comparing pictures, so small false motions could
        // add up. Over 120 frames of a still phone the sum must stay within 2° either way.
        host.Step(120);
        Assert.InRange(CameraHosts.AngleBetween(start, CameraHosts.Heading(yawBody.Forward)), -2f, 2f);
    }

    [Fact]
    public void Accelerometer_mode_tilting_moves_pitch_and_roll_toward_the_accelerometers_targets()
    {
        using var host = CameraHosts.Game(new DeviceOptions { NoGyroscope = true });
        host.Step(5);
        host.Devices.Phone.Pitch = 30;
        host.Devices.Phone.Roll = 20;
        // Pitch and roll are smoothed toward their targets, so they need this time to come within
        // 1.5° of them. The targets are −89.9 × sin 30° = −44.95 for pitch and −89.9 × cos 30° ×
        // sin 20° ≈ −26.6 for roll.
        host.RunGameSeconds(1.5);
        var acc = host.Scene.MainCamera!.SceneObject.GetComponent<AcceleroGyro>()!;
        // Gravity in the device's axes: (cos 30° sin 20°, −cos 30° cos 20°, sin 30°).
        float pitchTarget = -89.9f * MathF.Sin(30 * MathF.PI / 180);
        float rollTarget = -89.9f * MathF.Cos(30 * MathF.PI / 180) * MathF.Sin(20 * MathF.PI / 180);
        Assert.InRange(acc.smoothEAX, pitchTarget - 1.5f, pitchTarget + 1.5f);
        Assert.InRange(acc.smoothEAZ, rollTarget - 1.5f, rollTarget + 1.5f);
        var f = host.Scene.MainCamera.Transform.Forward;
        // A Y of 0.5 is an elevation of 30°, well under the roughly 45° of the pitch target, so
        // this checks the sign of the movement: a negative pitch angle must look up.
        Assert.True(f.Y > 0.5f, $"looking up: {f}"); // raising the phone raises the view
    }

    [Fact]
    public void Dragging_the_mouse_right_turns_the_view_right()
    {
        // On the hunt's page with the camera question answered: a question shown over the view takes
        // the pointer, as in the window.
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true }, CameraHosts.NotFirstRun(), s => GameScene.TuningOf(s).FirstPage = PageNames.Main);
        host.Step(30);
        float before = host.Heading();
        var input = (ScriptedInput)host.Scene.Platform.Input;
        // The press lands on the camera's picture in the middle of the screen, not on the interface.
        input.MousePosition = new Vector2(host.Scene.Screen.Width / 2f, host.Scene.Screen.Height / 2f);
        input.Press(MouseButton.Left);
        for (int i = 0; i < 30; i++)
        {
            // The movement is given anew before each step, 10 pixels a frame for 30 frames, which
            // makes the 300 pixels of the expected 45°.
            input.MouseDelta = new Vector2(10, 0);
            host.Step();
            input.EndFrame();
        }
        input.Release(MouseButton.Left);
        // The heading is read 90 frames after the release, so that smoothing can finish and any
        // turning that went on without the button would show.
        host.Step(90);
        Assert.InRange(CameraHosts.AngleBetween(before, host.Heading()), 44f, 46f); // 300 pixels × 0.15°
    }
}

/// <summary>
/// Bad input must be reported in the log and survived. The camera tests also ask for no entry at
/// Error level, so a warning or plain line is the most such an event may cause.
/// </summary>
public class CameraBadInputTests
{
    [Fact]
    public void A_webcam_that_disappears_while_running_is_logged_and_the_game_goes_on_with_the_simulated_camera()
    {
        var cam = new TestWebcam("USB cam");
        cam.Show(320, 240);
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true }, CameraHosts.NotFirstRun(), webcams: cam);
        host.Step(5);
        var feed = host.Find<WebcamQuadController>();
        Assert.Equal("USB cam", feed.backCameraTexture!.DeviceName);
        cam.Present = false;
        cam.LostReason = "the device was unplugged";
        host.Started();
        host.Step(5);
        // Five frames run after the loss and the line may appear once, so the switch must happen a
        // single time and not be reported again on each frame.
        Assert.Single(host.LogLines, l => l == $"Camera 'USB cam' was lost (the device was unplugged); showing '{SimulatedBackCamera.DefaultName}' instead");
        // The lost camera gave pictures 320 wide and the simulated one gives 640, so the width
        // shows that the feed really changed its source.
        Assert.Equal(640, feed.image.texture!.Width);
        Assert.Same(feed.backCameraTexture.Texture, feed.image.texture);
        host.RunGameSeconds(2);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_camera_that_delivers_a_new_picture_size_is_logged_and_shown_at_the_new_size()
    {
        var cam = new TestWebcam("USB cam");
        cam.Show(320, 240);
        // NoGyroscope puts the game into accelerometer mode, where AcceleroGyro reads motion from
        // the same webcam. Without it the motion picture line checked at the end would have no
        // reason to appear.
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true, NoGyroscope = true }, CameraHosts.NotFirstRun(), webcams: cam);
        host.Step(5);
        var feed = host.Find<WebcamQuadController>();
        Assert.Equal(320f / 240f, feed.imageFitter.aspectRatio, 4);
        cam.Show(640, 360);
        host.Step(3);
        Assert.Contains("Camera 'USB cam' now delivers 640 × 360 pictures (was 320 × 240)", host.LogLines);
        Assert.Equal(640, feed.image.texture!.Width);
        Assert.Equal(640f / 360f, feed.imageFitter.aspectRatio, 4);
        // The motion capture on the same camera skipped one comparison at the change.
        Assert.Contains(host.LogLines, l => l.StartsWith("[AcceleroGyro] motion picture is now 640 × 360", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_damaged_settings_file_is_logged_and_the_game_asks_again()
    {
        var paths = AppPaths.ForTemporaryUse();
        try
        {
            Directory.CreateDirectory(paths.ConfigDir);
            string file = Path.Combine(paths.ConfigDir, "settings.json");
            // The text breaks off after a comma with no closing brace. The two values before the
            // break could still be read, but they must not be used: the permission dialog has to
            // be shown as on a first run.
            File.WriteAllText(file, "{ \"IsFirst\": 1, \"CameraPermission\": 1, ");
            var log = new Log();
            var settings = new FileSettingsStore(file, log);
            // The warning is expected before any host exists, so the store reads its file in the
            // constructor.
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("is damaged"));
            using var host = CameraHosts.Game(settings: settings);
            host.Step(4);
            Assert.True(host.Find<CameraPermissionDialog>().IsShown);
            host.Find<CameraPermissionDialog>().allowButton.Click();
            host.Step();
            Assert.Equal(2, host.Scene.LoadCount); // a fresh install again: the one reload
            host.Started();
            Assert.Contains("\"CameraPermission\": 1", File.ReadAllText(file));
        }
        finally
        {
            // A failed clean-up is swallowed so that it cannot replace the result of the test
            // itself. The host is declared inside the try block and is therefore disposed before
            // the folder goes.
            try { Directory.Delete(Path.GetDirectoryName(paths.DataDir)!, true); } catch { }
        }
    }
}
