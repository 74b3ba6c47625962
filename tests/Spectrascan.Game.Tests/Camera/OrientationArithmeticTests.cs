/*
 * Checks the numbers behind two ways of turning a phone's sensors into a camera direction: a
 * gyroscope attitude, and gravity combined with the movement between webcam pictures. Each test
 * builds its own small scene through its class's Rig, sets the simulated pose or picture, then
 * advances the clock with scene.Step or calls the arithmetic directly. Expected values are worked
 * out from frame length, rate and fraction, so a change to any of those in the components shows up
 * here as a wrong number. No state passes from one test to another.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class GyroRotationTests
{
    /// <summary>
    /// No step is taken here, so calibration happens in the test's own first Step and uses the
    /// attitude and camera rotation passed in. Anything a test wants calibrated must be set before
    /// that.
    /// </summary>
    private static (Scene scene, GyroRotation gyro, TestPose pose) Rig(Quaternion attitude, Quaternion cameraRotation, float filter = 0.2f)
    {
        var pose = new TestPose { Attitude = attitude, GyroEnabled = true };
        var scene = CameraHosts.Bare(pose);
        var cam = scene.CreateObject("Camera");
        cam.Transform.Rotation = cameraRotation;
        var gyro = cam.AddComponent<GyroRotation>();
        gyro.FilterFactor = filter;
        return (scene, gyro, pose);
    }

    /// <summary>
    /// Rounding can leave the Y of a unit vector slightly beyond 1, where Asin gives NaN; the clamp
    /// turns that into exactly 90 or -90 degrees.
    /// </summary>
    private static float Elevation(Vector3 f) => MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Exact equality on inputs that are not all of unit length, such as (0.1, 0.2, 0.3, 0.9), also
    /// pins down that the conversion does not normalize.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f, 0.3f, 0.9f)]
    [InlineData(0.7071068f, 0f, 0f, 0.7071068f)]
    [InlineData(-0.3f, 0.5f, 0.1f, 0.8f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void ConvertRotation_keeps_x_and_y_and_negates_z_and_w(float x, float y, float z, float w)
    {
        var q = new Quaternion(x, y, z, w);
        Assert.Equal(new Quaternion(x, y, -z, -w), GyroRotation.ConvertRotation(q));
    }

    /// <summary>
    /// A turn of 40° about x becomes (sin 20°, 0, 0, -cos 20°), which is a turn of -40°, while a
    /// turn about z only changes the quaternion's overall sign and so stays the same turn.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 40f)]
    [InlineData(0f, 1f, 0f, -75f)]
    [InlineData(0f, 0f, 1f, 120f)]
    [InlineData(0.3f, -0.5f, 0.8f, 33f)]
    public void ConvertRotation_is_the_same_turn_seen_in_mirrored_axes(float ax, float ay, float az, float degrees)
    {
        // Flipping z turns a right-handed frame into the scene's left-handed one: converting a rotation
        // must commute with that mirror for every vector.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(ax, ay, az)), degrees * MathF.PI / 180f);
        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.2f, -0.7f, 0.4f) })
        {
            var expected = Mirror(Vector3.Transform(v, q));
            var actual = Vector3.Transform(Mirror(v), GyroRotation.ConvertRotation(q));
            Assert.True((expected - actual).Length() < 1e-5f, $"{v}: {expected} vs {actual}");
        }
    }

    /// <summary>
    /// With a filter factor of 1 the first frame takes the target whole, so the result is the pure
    /// calibration: 90° about x, which carries forward from +z to -y.
    /// </summary>
    [Fact]
    public void A_flat_phone_at_calibration_makes_the_camera_look_straight_down()
    {
        var (scene, gyro, _) = Rig(Quaternion.Identity, Quaternion.Identity, filter: 1f);
        scene.Step(0.02f);
        Assert.Equal(Quaternion.Identity, gyro.calibration);
        var q = scene.RootObjects[0].Transform.Rotation;
        var expected = new Quaternion(0.7071068f, 0, 0, 0.7071068f);
        // q and -q are the same rotation, so the absolute dot product is compared rather than the
        // components.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, q.ToString());
        Assert.True((scene.RootObjects[0].Transform.Forward - new Vector3(0, -1, 0)).Length() < 1e-4f);
    }

    /// <summary>
    /// Looking straight down, the forward vector has no horizontal part to take a heading from, so
    /// the base must fall back to identity even though the phone itself is yawed by 70°.
    /// </summary>
    [Fact]
    public void A_camera_looking_straight_down_at_calibration_gets_no_heading_base()
    {
        var (scene, gyro, _) = Rig(SimulatedPhone.FromAngles(70, 0, 0), SceneMath.Euler(90, 0, 0));
        scene.Step(0.02f);
        Assert.Equal(Quaternion.Identity, gyro.cameraBase);
    }

    /// <summary>
    /// Calibration cancels the phone's yaw but keeps its pitch. With the default factor 0.2, a
    /// pitch of 20° gives an elevation of 4° after one frame and 7.2° after two.
    /// </summary>
    [Theory]
    [InlineData(130f, 20f, 40f)]
    [InlineData(10f, -35f, 250f)]
    [InlineData(300f, 60f, 0f)]
    public void After_calibration_the_heading_stays_and_the_elevation_moves_a_fifth_of_the_way_each_frame(float phoneYaw, float phonePitch, float cameraHeading)
    {
        var (scene, _, _) = Rig(SimulatedPhone.FromAngles(phoneYaw, phonePitch, 0), SceneMath.Euler(0, cameraHeading, 0));
        var cam = scene.RootObjects[0].Transform;
        float remaining = phonePitch;
        for (int frame = 0; frame < 12; frame++)
        {
            scene.Step(0.02f);
            // Tracks the distance still to go: each frame leaves 0.8 of it, so the elevation
            // reached is the pitch minus this.
            remaining *= 0.8f;
            // Heading returns angles from -180 to 180, so a camera set to 250° reads -110°;
            // AngleBetween makes those two count as equal.
            Assert.Equal(0, CameraHosts.AngleBetween(cameraHeading, CameraHosts.Heading(cam.Forward)), 2);
            Assert.Equal(phonePitch - remaining, Elevation(cam.Forward), 2);
        }
    }

    /// <summary>
    /// The second step shows that both extremes are steady: factor 1 has already arrived and does
    /// not overshoot, and factor 0 never leaves the start.
    /// </summary>
    [Theory]
    [InlineData(1f, 25f)]
    [InlineData(0f, 0f)]
    public void The_filter_factor_is_the_fraction_covered_in_one_frame(float filter, float elevationAfterOneFrame)
    {
        var (scene, _, _) = Rig(SimulatedPhone.FromAngles(0, 25, 0), Quaternion.Identity, filter);
        scene.Step(0.02f);
        Assert.Equal(elevationAfterOneFrame, Elevation(scene.RootObjects[0].Transform.Forward), 3);
        scene.Step(0.02f);
        Assert.Equal(elevationAfterOneFrame, Elevation(scene.RootObjects[0].Transform.Forward), 3);
    }

    /// <summary>
    /// The first step calibrates, starts the countdown at 15 and already takes one frame off it.
    /// The phone turns only afterwards, so a changed calibration can come only from the second one.
    /// </summary>
    [Fact]
    public void The_second_calibration_comes_in_the_frame_in_which_fifteen_game_seconds_have_passed()
    {
        var (scene, gyro, pose) = Rig(SimulatedPhone.FromAngles(0, 0, 0), Quaternion.Identity);
        // An eighth is a power of two, so repeated subtraction has no rounding error and the
        // countdown can be compared exactly.
        const float dt = 0.125f; // 120 frames make exactly 15 s
        scene.Step(dt);
        Assert.Equal(15f - dt, gyro.t);
        pose.Attitude = SimulatedPhone.FromAngles(90, 0, 0); // the phone turns: the calibration will change
        // Runs frames 2 to 119, leaving one dt on the countdown; the next step is the 120th, which
        // recalibrates and resets it to 15.
        for (int frame = 2; frame < 120; frame++) scene.Step(dt);
        Assert.Equal(Quaternion.Identity, gyro.calibration);
        Assert.Equal(dt, gyro.t);
        scene.Step(dt);
        Assert.Equal(15.0, scene.Time.Time, 6);
        Assert.Equal(15f, gyro.t);
        Assert.NotEqual(Quaternion.Identity, gyro.calibration);
    }

    /// <summary>
    /// The first step calibrates while still attached. After detaching, a new phone pitch must not
    /// reach the camera, yet the second step still takes its 0.1 s off the countdown.
    /// </summary>
    [Fact]
    public void Detached_the_camera_stays_but_the_countdown_runs()
    {
        var (scene, gyro, pose) = Rig(SimulatedPhone.FromAngles(0, 0, 0), Quaternion.Identity);
        scene.Step(0.1f);
        gyro.DetachGyro();
        var before = scene.RootObjects[0].Transform.Rotation;
        pose.Attitude = SimulatedPhone.FromAngles(0, 40, 0);
        scene.Step(0.1f);
        Assert.Equal(before, scene.RootObjects[0].Transform.Rotation);
        Assert.Equal(15f - 0.2f, gyro.t, 4);
    }
}

/// <summary>
/// The DetectYaw tests keep the component disabled and call it by hand, one picture at a time; the
/// tests further down enable it and let scene.Step run the whole frame.
/// </summary>
public class AcceleroGyroArithmeticTests
{
    private static AcceleroGyro Bare() => new();

    /// <summary>
    /// The result is the summed difference × 1000 / (compared pixels + 1), in whole numbers. A
    /// shift of 1 compares three pairs that differ by 10, giving 30 × 1000 / 4 = 7500. A shift of 5
    /// leaves no overlap and gives 0, the added 1 keeping the divisor above zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 30 * 1000 / 4)]
    [InlineData(0, 0, 0)]
    [InlineData(-1, 0, 20 * 1000 / 3)]
    [InlineData(2, 0, 40 * 1000 / 3)]
    [InlineData(5, 0, 0)]
    public void PixelDifference_on_a_row_of_four(int dx, int dy, long expected)
    {
        int[] row = [10, 20, 30, 40];
        Assert.Equal(expected, Bare().PixelDifference(row, row, dx, dy, 4, 1));
    }

    /// <summary>
    /// In a uniform picture the shift only changes how many pixels are compared, so these cases
    /// check the sampling. More pixels bring the value nearer 10 000: 64 give 9846, 45 give 9782.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 640000L / 65)]   // rows 0 and 16: 64 pixels
    [InlineData(-8, -8, 450000L / 46)] // row 8 from column 10, then row 24 from column 9: 45 pixels
    [InlineData(8, 0, 480000L / 49)]   // 24 columns of rows 0 and 16, with the first column of row 16 ending nothing
    public void PixelDifference_of_a_uniform_picture_ten_brighter(int dx, int dy, long expected)
    {
        var before = Enumerable.Repeat(1000, 32 * 32).ToArray();
        var after = Enumerable.Repeat(1010, 32 * 32).ToArray();
        Assert.Equal(expected, Bare().PixelDifference(after, before, dx, dy, 32, 32));
    }

    /// <summary>
    /// A width of zero must return 0 rather than loop on or throw.
    /// </summary>
    [Fact]
    public void PixelDifference_ends_on_a_picture_with_no_columns()
        => Assert.Equal(0, Bare().PixelDifference([1, 2, 3], [1, 2, 3], 0, 0, 0, 3));

    /// <summary>
    /// Four bytes make one pixel and the fourth is ignored. The first pixel gives 30 + 120 + 30 =
    /// 180, and white gives 255 × 10 = 2550, the largest possible brightness.
    /// </summary>
    [Fact]
    public void Brightness_weighs_red_three_green_six_blue_one()
        => Assert.Equal([3 * 10 + 6 * 20 + 30, 2550, 0], AcceleroGyro.MonochromeColors([10, 20, 30, 255, 255, 255, 255, 0, 0, 0, 0, 255]));

    /// <summary>
    /// Passing withCamera: false leaves the test webcam out and backcamera off, for tests of tilt
    /// alone. The camera hangs under the yaw body, so yaw from pictures is read on the parent and
    /// pitch and roll on the camera.
    /// </summary>
    private static (Scene scene, AcceleroGyro acc, SceneObject yawBody, TestWebcam cam, TestPose pose) Rig(float dt, bool withCamera = true)
    {
        var pose = new TestPose { HasGyroscope = false };
        var cam = new TestWebcam("Test cam");
        var list = new CameraDeviceList(new SimulatedBackCamera(() => Quaternion.Identity, () => new CubePanorama(4)));
        if (withCamera) list.AddProvider(cam);
        var scene = CameraHosts.Bare(pose, list);
        var yawBody = scene.CreateObject("ObjectRotation");
        yawBody.AddComponent<Rigidbody>();
        var camObj = scene.CreateObject("Camera", yawBody);
        var acc = camObj.AddComponent<AcceleroGyro>();
        acc.ObjectRotation = yawBody;
        acc.backcamera = withCamera;
        // Disabled before the step, so that the step sets only the clock. The component's
        // first-frame setup has not run, which is why tests that call DetectYaw set the
        // sensitivity and yaw factor themselves.
        acc.Enabled = false;
        scene.Step(dt); // the clock now gives that Δt
        return (scene, acc, yawBody, cam, pose);
    }

    private static LiveCameraTexture Capture(TestWebcam cam)
    {
        var t = new LiveCameraTexture(cam);
        t.Play();
        return t;
    }

    /// <summary>
    /// Update must follow the new picture, because no scene step runs here to fetch it. Values must
    /// lie within 0 to 255, since the cast to byte would wrap larger ones; a grey of 100 becomes a
    /// brightness of 1000.
    /// </summary>
    private static void Show(TestWebcam cam, LiveCameraTexture tex, int[] grey, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < grey.Length; i++) { px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = (byte)grey[i]; px[i * 4 + 3] = 255; }
        cam.Picture = new CameraFrame(w, h, px);
        tex.Update();
    }

    /// <summary>
    /// The first call can only store its picture for the next one, so the difference table stays
    /// null and the body does not turn.
    /// </summary>
    [Fact]
    public void The_first_comparison_has_nothing_to_compare_and_turns_nothing()
    {
        var (_, acc, yawBody, cam, _) = Rig(0.1f);
        acc.webcam = Capture(cam);
        Show(cam, acc.webcam, Enumerable.Range(0, 1024).Select(i => i % 200).ToArray(), 32, 32);
        acc.DetectYaw();
        Assert.Null(acc.differ);
        Assert.NotNull(acc.previusPixelation);
        Assert.Equal(Quaternion.Identity, yawBody.Transform.Rotation);
    }

    /// <summary>
    /// All shifts tie at zero and the first entry is kept. Entry 0 stands for four steps to the
    /// left, as the next test shows, but a difference of zero must give no turn.
    /// </summary>
    [Fact]
    public void Identical_uniform_pictures_measure_zero_everywhere_and_the_first_entry_wins_with_no_turn()
    {
        var (_, acc, yawBody, cam, _) = Rig(0.1f);
        acc.webcam = Capture(cam);
        var flat = Enumerable.Repeat(80, 1024).ToArray();
        Show(cam, acc.webcam, flat, 32, 32);
        acc.SensivitySensor = 64;
        acc.DetectYaw();
        acc.DetectYaw();
        Assert.All(acc.differ!.Cast<long>(), v => Assert.Equal(0, v));
        Assert.Equal((0, 0), (acc.greatX, acc.greatY));
        Assert.Equal(0, acc.flatten);
        Assert.Equal(Quaternion.Identity, yawBody.Transform.Rotation);
    }

    /// <summary>
    /// Each value is 100 000 × n / (n + 1) for n compared pixels, so the smallest belongs to the
    /// shift with the least overlap: entry (0, 0), -8 pixels each way. That is -4 steps of 2
    /// pixels, and the yaw is -4 × 0.1 × 64 = -25.6°, read back as 334.4°.
    /// </summary>
    [Fact]
    public void A_picture_ten_brighter_measures_just_under_ten_thousand_and_the_fewest_pixels_win()
    {
        var (_, acc, yawBody, cam, _) = Rig(0.1f);
        acc.webcam = Capture(cam);
        acc.SensivitySensor = 64;
        acc.MultipiqueYaw = 64;
        Show(cam, acc.webcam, Enumerable.Repeat(100, 1024).ToArray(), 32, 32);
        acc.DetectYaw();
        // 3 × 10 + 6 × 10 + 10 = 100 brighter in brightness; every shift measures just under 100 000... in pixels of 10:
        Show(cam, acc.webcam, Enumerable.Repeat(110, 1024).ToArray(), 32, 32);
        acc.DetectYaw();
        Assert.All(acc.differ!.Cast<long>(), v => Assert.InRange(v, 90_000, 99_999));
        Assert.Equal((0, 0), (acc.greatX, acc.greatY));
        Assert.Equal(-4f, acc.flatten, 4); // Δt × 10 = 1: the smoothing takes the sample whole
        Assert.Equal(360f - 4 * 0.1f * 64, yawBody.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Entry 4 is no shift, so entry 6 is two steps, and the yaw is 2 × 0.1 × 64 = 12.8°.
    /// </summary>
    [Fact]
    public void Content_sliding_four_pixels_left_gives_two_steps_to_the_right()
    {
        var (_, acc, yawBody, cam, _) = Rig(0.1f);
        acc.webcam = Capture(cam);
        acc.SensivitySensor = 64;
        acc.MultipiqueYaw = 64;
        var rng = new Random(3);
        int Scene(int x, int y) => (int)(120 + 90 * Math.Sin(x * 0.45) + 30 * Math.Cos(y * 0.3 + x * 0.1));
        // Fresh noise of -2 to 2 in each frame keeps even the right shift from matching perfectly,
        // and the fixed seed makes it repeatable. The wave can reach down to 0, so the noise needs
        // the clamp before the cast to byte.
        int[] Frame(int slide) => Enumerable.Range(0, 1024).Select(i => Math.Clamp(Scene(i % 32 + slide, i / 32) + rng.Next(-2, 3), 0, 255)).ToArray();
        Show(cam, acc.webcam, Frame(0), 32, 32);
        acc.DetectYaw();
        Show(cam, acc.webcam, Frame(4), 32, 32);
        acc.DetectYaw();
        Assert.Equal(6, acc.greatX); // shift +4 pixels = 2 steps of 2
        Assert.Equal(2f, acc.flatten, 4);
        Assert.Equal(2 * 0.1f * 64, yawBody.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Pictures of different sizes cannot be compared pixel by pixel, so the new one only replaces
    /// the stored one. The third picture, equal in size and content, shows that comparison resumes,
    /// with no turn.
    /// </summary>
    [Fact]
    public void A_capture_that_changes_size_skips_one_comparison_and_says_so()
    {
        var (scene, acc, yawBody, cam, _) = Rig(0.1f);
        acc.webcam = Capture(cam);
        Show(cam, acc.webcam, Enumerable.Repeat(50, 256).ToArray(), 16, 16);
        acc.DetectYaw();
        Show(cam, acc.webcam, Enumerable.Repeat(90, 1024).ToArray(), 32, 32);
        acc.DetectYaw();
        Assert.Null(acc.differ);
        Assert.Equal(1024, acc.previusPixelation!.Length);
        Assert.Contains(scene.Log.Entries, e => e.Text == "[AcceleroGyro] motion picture is now 32 × 32; one comparison skipped");
        Show(cam, acc.webcam, Enumerable.Repeat(90, 1024).ToArray(), 32, 32);
        acc.DetectYaw();
        Assert.NotNull(acc.differ);
        Assert.Equal(Quaternion.Identity, yawBody.Transform.Rotation);
    }

    /// <summary>
    /// The fraction is Δt × rate, capped at 1: 0.01 × 10 moves 10 to 11, while 0.3 × 10 stops at 20
    /// instead of overshooting. The result is written to both ref arguments, so the caller's target
    /// changes too.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.1f)] // a tenth of the way at Δt = 0.01
    [InlineData(0.1f, 1f)]    // the whole way from Δt = 0.1 on
    [InlineData(0.3f, 1f)]
    public void Smooth_covers_delta_time_times_rate_of_the_distance(float dt, float fraction)
    {
        var (_, acc, _, _, _) = Rig(dt, withCamera: false);
        float acc0 = 10, target = 20;
        acc.Smooth(ref acc0, 10, ref target);
        Assert.Equal(10 + 10 * fraction, acc0, 4);
        Assert.Equal(acc0, target);
    }

    /// <summary>
    /// The targets are proportional to the reading, not its arcsine: x = 0.5 gives -89.9 × 0.5 =
    /// -44.95°, where the true tilt would be 30°. Euler angles read back from 0 to 360, so that
    /// roll is compared as 315.05°.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0f, 0f)]        // upright and still: level
    [InlineData(0f, 0f, -1f, 89.9f, 0f)]     // flat, screen up: looking straight down
    [InlineData(0.5f, -0.8660254f, 0f, 0f, -44.95f)]
    public void Gravity_gives_the_pitch_and_roll_targets(float x, float y, float z, float pitch, float roll)
    {
        var (scene, acc, _, _, pose) = Rig(0.5f, withCamera: false);
        pose.Acceleration = new Vector3(x, y, z);
        acc.Enabled = true;
        scene.Step(0.5f); // Δt × rate ≥ 1: the targets are taken whole
        Assert.Equal(pitch, acc.smoothEAX, 3);
        Assert.Equal(roll, acc.smoothEAZ, 3);
        var e = acc.Transform.LocalEulerAngles;
        Assert.Equal(SceneMath.Wrap360(pitch), e.X, 1);
        Assert.Equal(SceneMath.Wrap360(roll), e.Z, 1);
    }

    /// <summary>
    /// Pitch closes in at a rate of 15 per second, so 0.85 of the distance remains after each
    /// frame: 13.485° after one and about 24.95° after two.
    /// </summary>
    [Fact]
    public void Flat_phone_pitch_covers_fifteen_percent_per_frame_at_a_hundredth_of_a_second()
    {
        var (scene, acc, _, _, pose) = Rig(0.01f, withCamera: false);
        pose.Acceleration = new Vector3(0, 0, -1);
        acc.Enabled = true;
        scene.Step(0.01f);
        Assert.Equal(89.9f * 0.15f, acc.smoothEAX, 3);
        scene.Step(0.01f);
        Assert.Equal(89.9f * (1 - 0.85f * 0.85f), acc.smoothEAX, 3);
    }

    /// <summary>
    /// The threshold of 0.3 only decides whether to turn; the speed uses the whole tilt, not the
    /// excess over it, or the first case would give 0.04° instead of 0.1°.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f)] // tilted past the threshold: 0.5 × 10 × 0.02 degrees per frame
    [InlineData(-0.5f, -0.1f)]
    [InlineData(0.2f, 0f)]   // below it: no turn
    public void Without_a_camera_a_sideways_tilt_turns_the_view(float tilt, float degreesPerFrame)
    {
        var (scene, acc, _, _, pose) = Rig(0.02f, withCamera: false);
        acc.nonecamera = true;
        acc.NocamSensivity = 0.3f;
        acc.NoCamSpeedFactor = 10;
        // Raw x = tilt; y and z chosen so that the normalized x is the raw x too.
        pose.Acceleration = new Vector3(tilt, -MathF.Sqrt(1 - tilt * tilt), 0);
        acc.Enabled = true;
        scene.Step(0.02f); // the first frame's turn meets an untilted camera
        Assert.Equal(SceneMath.Wrap360(degreesPerFrame), acc.Transform.LocalEulerAngles.Y, 3);
        Assert.Null(acc.differ);
    }

    /// <summary>
    /// Rounding to one decimal turns 0.04 into 0.0 and 0.26 into 0.3. With the label gone, the next
    /// frame must clear the flag rather than fail on the missing label.
    /// </summary>
    [Fact]
    public void The_debug_label_shows_the_reading_with_one_decimal_or_switches_itself_off()
    {
        var (scene, acc, _, _, pose) = Rig(0.02f, withCamera: false);
        var label = scene.CreateObject("Label").AddComponent<Text>();
        acc.ShowAcceData = true;
        acc.Texto = label;
        pose.Acceleration = new Vector3(0.04f, -1f, 0.26f);
        acc.Enabled = true;
        scene.Step(0.02f);
        Assert.Equal("(0.0, -1.0, 0.3)", label.text);
        Assert.Equal(label.text, acc.datatostring);
        acc.Texto = null;
        scene.Step(0.02f);
        Assert.False(acc.ShowAcceData);
    }

    /// <summary>
    /// Rig gives the yaw body only a Rigidbody, so the CharacterController found here was added by
    /// the component. The capture is requested at 32 × 32, matching WebcamResolution.
    /// </summary>
    [Fact]
    public void The_first_frame_sets_up_the_yaw_body_and_opens_a_small_capture_on_the_first_camera()
    {
        var (scene, acc, yawBody, cam, _) = Rig(0.02f);
        acc.Enabled = true;
        scene.Step(0.02f);
        Assert.Equal((32, 64, 64), (acc.WebcamResolution, acc.SensivitySensor, acc.MultipiqueYaw));
        var body = yawBody.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.NotNull(yawBody.GetComponent<CharacterController>());
        Assert.Same(acc.webcam, acc.Backcam);
        Assert.Null(acc.frontcam);
        Assert.Equal("Test cam", acc.webcam!.DeviceName);
        Assert.Equal((32, 32), cam.Requested);
        Assert.True(acc.webcam.IsPlaying);
    }

    /// <summary>
    /// Rig leaves backcamera on, so both flags are set and the face camera must take precedence,
    /// leaving Backcam null. The added test webcam is listed first, which makes the simulated back
    /// camera the second.
    /// </summary>
    [Fact]
    public void The_face_camera_is_the_second_of_the_list_and_wins_over_the_back_camera()
    {
        var (scene, acc, _, _, _) = Rig(0.02f);
        acc.facecamera = true;
        acc.Enabled = true;
        scene.Step(0.02f);
        Assert.Same(acc.webcam, acc.frontcam);
        Assert.Null(acc.Backcam);
        Assert.Equal(SimulatedBackCamera.DefaultName, acc.webcam!.DeviceName);
    }
}
