/*
 * Checks the chain from the simulated phone's angles to the picture its back camera films. Mouse
 * and keys change yaw, pitch and roll, these become an orientation, and DevicePose passes on
 * either that or a connected driver's. The camera then looks up colours in a panorama along the
 * orientation. Tests that compare exact values switch tremor and noise off first, since both are
 * on by default. The panoramas are painted so that a colour tells its direction, which lets one
 * byte prove where the camera looks.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class SimulatedPhoneTests
{
    /// <summary>
    /// Compares by distance, since rounding in the rotations makes exact equality too strict.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True((expected - actual).Length() < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0, 0, 1, 0)]     // upright, back camera north
    [InlineData(90, 0, 0, 1, 0, 0)]    // turned right: east
    [InlineData(180, 0, 0, 0, -1, 0)]
    [InlineData(0, 90, 0, 0, 0, 1)]    // looking straight up
    [InlineData(0, -30, 0, 0, 0.8660254, -0.5)]
    public void The_back_camera_looks_where_heading_and_elevation_say(float yaw, float pitch, float roll, double x, double y, double z)
        => Near(new Vector3((float)x, (float)y, (float)z), Vector3.Transform(-Vector3.UnitZ, SimulatedPhone.FromAngles(yaw, pitch, roll)));

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(37, 12, -20)]
    [InlineData(300, -60, 45)]
    [InlineData(181, 80, -70)]
    public void Angles_survive_the_round_trip(float yaw, float pitch, float roll)
    {
        // Yaw comes back between 0 and 360, so 300 must not return as -60. The cases keep the
        // pitch short of 90 degrees, where yaw and roll would turn about the same axis.
        var (y, p, r) = SimulatedPhone.ToAngles(SimulatedPhone.FromAngles(yaw, pitch, roll));
        Assert.Equal(yaw, y, 2);
        Assert.Equal(pitch, p, 2);
        Assert.Equal(roll, r, 2);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, -1, 0)]            // upright and still
    [InlineData(200, 60, 0, 0, -0.5, 0.8660254)] // camera raised: gravity leans toward the screen's back
    [InlineData(30, 0, 60, 0.8660254, -0.5, 0)]  // tilted clockwise: the right edge goes down
    public void The_accelerometer_reads_gravity_in_the_devices_axes(float yaw, float pitch, float roll, double x, double y, double z)
    {
        // Yaw turns the phone about the line of gravity, so it has no effect on the reading. With
        // a pitch of 60, y is -cos 60 = -0.5 and z is sin 60 = 0.866.
        var phone = new SimulatedPhone { Yaw = yaw, Pitch = pitch, Roll = roll, Tremor = 0, AccelerometerNoise = 0 };
        phone.Update(0.016f, new ScriptedInput());
        Near(new Vector3((float)x, (float)y, (float)z), phone.Acceleration);
    }

    [Fact]
    public void Dragging_and_keys_turn_and_tilt_it()
    {
        var phone = new SimulatedPhone { Tremor = 0 };
        var input = new ScriptedInput();
        input.Press(MouseButton.Left);
        input.MouseDelta = new Vector2(100, 20);
        phone.Update(0.016f, input);
        // A drag turns 0.15 degrees per unit: 100 gives 15 of yaw and 20 gives 3 of pitch.
        Assert.Equal(15f, phone.Yaw, 3);
        Assert.Equal(3f, phone.Pitch, 3);
        input.Release(MouseButton.Left);
        input.EndFrame();
        input.MouseDelta = new Vector2(500, 0); // no button: no turn
        input.KeyDown(Key.E);
        input.KeyDown(Key.Left);
        phone.Update(0.5f, input);
        // Half a second of the left key turns 30 degrees back: 15 - 30 = -15, which wraps to 345.
        // The roll key works at the same 60 degrees per second.
        Assert.Equal(345f, phone.Yaw, 3);
        Assert.Equal(30f, phone.Roll, 3);
        input.KeyUp(Key.E);
        input.KeyUp(Key.Left);
        input.KeyDown(Key.Up);
        // A ten-second step is long enough to run into the pitch limit, where the value has to
        // stop.
        phone.Update(10f, input);
        Assert.Equal(SimulatedPhone.MaxPitch, phone.Pitch);
        input.EndFrame();
        input.KeyUp(Key.Up);
        input.KeyDown(Key.Home);
        phone.Update(0.016f, input);
        Assert.Equal((0f, 0f), (phone.Pitch, phone.Roll));
    }

    [Fact]
    public void The_hand_tremor_is_small_and_never_still()
    {
        // Tremor keeps its default here, because it is what is being tested.
        var phone = new SimulatedPhone();
        var input = new ScriptedInput();
        var seen = new HashSet<Quaternion>();
        for (int i = 0; i < 120; i++)
        {
            phone.Update(1f / 60, input);
            seen.Add(phone.Orientation);
            Assert.True(SceneMath.Angle(phone.Orientation, SimulatedPhone.FromAngles(0, 0, 0)) < 0.5f);
        }
        // Two seconds at 60 frames give 120 poses. Nearly all must differ, yet none may stray from
        // the resting pose by 0.5 or more.
        Assert.True(seen.Count > 100);
    }

    [Fact]
    public void A_gamepad_drives_the_pose_while_connected_and_hands_it_back_where_it_was()
    {
        var log = new Log();
        var phone = new SimulatedPhone { Tremor = 0 };
        var pose = new DevicePose(phone, hasGyroscope: true, log);
        var pad = new FakePad();
        pose.AddDriver(pad);
        var input = new ScriptedInput();
        Assert.Equal(Quaternion.Identity, pose.Attitude); // the gyroscope is off until enabled
        pose.GyroEnabled = true;
        pad.Orientation = SimulatedPhone.FromAngles(120, 10, 0);
        pad.IsAvailable = true;
        pose.Update(0.016f, input);
        // Exact equality holds because the driver's orientation is passed on as it is.
        Assert.Equal(pad.Orientation, pose.Attitude);
        Assert.Equal("pad", pose.DrivenBy);
        pad.IsAvailable = false;
        pose.Update(0.016f, input);
        // The simulated phone has taken over the pad's last pose, so the view does not jump back
        // to yaw 0. A small error is allowed here, unlike above.
        Assert.True(SceneMath.Angle(SimulatedPhone.FromAngles(120, 10, 0), pose.Attitude) < 0.01f);
        Assert.Contains(log.Entries, e => e.Text == "pad is gone; the simulated phone turns the view again");
    }

    [Fact]
    public void A_phone_without_gyroscope_reports_no_attitude()
    {
        var pose = new DevicePose(new SimulatedPhone { Yaw = 50 }, hasGyroscope: false) { GyroEnabled = true };
        Assert.False(pose.HasGyroscope);
        Assert.Equal(Quaternion.Identity, pose.Attitude);
        // The phone is in fact turned by 50 degrees. Orientation shows this, while Attitude stays
        // at identity although the gyroscope was enabled.
        Assert.NotEqual(Quaternion.Identity, pose.Orientation);
    }

    private sealed class FakePad : IPoseDriver
    {
        public string Name => "pad";
        public bool IsAvailable { get; set; }
        public Quaternion Orientation { get; set; } = Quaternion.Identity;
        public Vector3 Acceleration => new(0, -1, 0);
        public void Update(float realDeltaTime, IInput input) { }
    }
}

public class SimulatedBackCameraTests
{
    /// <summary>A panorama whose colour tells the heading: red grows from 0 to 255 around the horizon.</summary>
    private static CubePanorama HeadingPanorama() => CubePanorama.Build(64, d =>
    {
        // In the panorama +Z is ahead and +X is to the right, so ahead gives 0 degrees and right
        // gives 90.
        float heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        // Heading 0 becomes 180 / 360 × 255 = 127, and heading 90 becomes 270 / 360 × 255 = 191.
        // Red sits in the lowest byte and alpha in the highest.
        int r = (int)((heading + 180f) / 360f * 255f);
        return (uint)r | 0xFF000000u;
    });

    [Fact]
    public void It_films_what_lies_in_the_phones_heading()
    {
        var phone = new SimulatedPhone { Tremor = 0 };
        var cam = new SimulatedBackCamera(() => phone.Orientation, HeadingPanorama) { Noise = 0 };
        var px = new byte[32 * 32 * 4];
        // Reads the red byte of the pixel at column 16, row 16. As a local function it sees the
        // buffer as the latest Render left it.
        int Centre() => px[(16 * 32 + 16) * 4];
        cam.Render(phone.Orientation, 32, 32, px);
        Assert.InRange(Centre(), 124, 131); // north: the middle of the range
        phone.Yaw = 90;
        cam.Render(phone.Orientation, 32, 32, px);
        Assert.InRange(Centre(), 188, 195); // east: three quarters
    }

    [Fact]
    public void Turning_right_slides_the_picture_to_the_left()
    {
        var phone = new SimulatedPhone { Tremor = 0 };
        var cam = new SimulatedBackCamera(() => phone.Orientation, HeadingPanorama) { Noise = 0 };
        var before = new byte[64 * 48 * 4];
        var after = new byte[64 * 48 * 4];
        cam.Render(SimulatedPhone.FromAngles(0, 0, 0), 64, 48, before);
        cam.Render(SimulatedPhone.FromAngles(5, 0, 0), 64, 48, after);
        // Byte offset of row 24, the middle of the 48 rows.
        int row = 24 * 64 * 4;
        // The colour at column 40 before the turn is now further left.
        byte target = before[row + 40 * 4];
        // Red grows from left to right in this view, so the first column that reaches the old
        // value is where that colour went. Column 39 at most means it moved left by at least one.
        int now = Enumerable.Range(0, 64).First(i => after[row + i * 4] >= target);
        Assert.InRange(now, 30, 39);
    }

    [Fact]
    public void Pictures_come_at_the_size_asked_for_with_a_little_noise()
    {
        // The panorama is one flat grey, so any spread in the picture comes from the noise.
        var cam = new SimulatedBackCamera(() => Quaternion.Identity, () => CubePanorama.Build(8, _ => 0xFF808080u));
        var source = cam.CreateSource();
        source.Start(32, 32);
        var frame = source.NextFrame()!;
        Assert.Equal((32, 32), (frame.Width, frame.Height));
        var values = Enumerable.Range(0, 32 * 32).Select(i => (int)frame.Rgba[i * 4]).ToList();
        Assert.All(values, v => Assert.InRange(v, 128 - 3, 128 + 3));
        Assert.True(values.Distinct().Count() > 3);
        var big = cam.CreateSource();
        // A request of 0 × 0 falls back to 640 × 480.
        big.Start(0, 0);
        Assert.Equal((640, 480), (big.NextFrame()!.Width, big.NextFrame()!.Height));
    }

    [Theory]
    [InlineData(640, 480, 60, 16 / 9f)]  // narrower than the view: widths match
    [InlineData(1920, 800, 60, 16 / 9f)] // wider: heights match
    public void The_picture_covering_the_view_matches_the_scene_camera(int w, int h, float fov, float viewAspect)
    {
        var cam = new SimulatedBackCamera(() => Quaternion.Identity) { ViewFieldOfView = fov, ViewAspect = viewAspect };
        var (tanH, tanV) = cam.HalfAngles(w, h);
        float viewTanV = MathF.Tan(fov / 2 * MathF.PI / 180), viewTanH = viewTanV * viewAspect;
        Assert.Equal((float)w / h, tanH / tanV, 4);
        // The side that would otherwise fall short decides. For 640 × 480 the widths agree at tan
        // 30° × 16/9 = 1.026, and the picture reaches higher than the view with 1.026 / 1.333 =
        // 0.770. For 1920 × 800 the heights agree at 0.577 and the picture is wider.
        if ((float)w / h <= viewAspect) Assert.Equal(viewTanH, tanH, 4);
        else Assert.Equal(viewTanV, tanV, 4);
    }

    [Fact]
    public void An_equirectangular_panorama_puts_its_middle_ahead_and_its_three_quarters_to_the_right()
    {
        int w = 64, h = 32;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Red holds the column and green the row, scaled to stay within a byte: 63 × 4 =
                // 252 and 31 × 8 = 248.
                px[(y * w + x) * 4] = (byte)(x * 4);
                px[(y * w + x) * 4 + 1] = (byte)(y * 8);
                px[(y * w + x) * 4 + 3] = 255;
            }
        var cube = CubePanorama.FromEquirectangular(new RgbaImage(w, h, px), 16);
        // Column 32 has red 128 and column 48 has 192. The ranges leave room for blending between
        // neighbouring pixels.
        Assert.InRange((int)(cube.Sample(0, 0, 1) & 0xFF), 122, 134);  // ahead: column 32
        Assert.InRange((int)(cube.Sample(1, 0, 0) & 0xFF), 186, 198);  // right: column 48
        Assert.InRange((int)((cube.Sample(0, 1, 0) >> 8) & 0xFF), 0, 12); // up: the top row
    }

    [Fact]
    public void The_built_in_room_is_not_a_flat_colour()
    {
        var colours = new HashSet<uint>();
        // 72 steps of 5 degrees go once round the room, sampled a little below and a little above
        // the horizon. That gives 144 directions, of which more than 60 must differ in colour.
        for (int i = 0; i < 72; i++)
        {
            float a = i * 5 * MathF.PI / 180;
            colours.Add(RoomPanorama.ColourToward(new Vector3(MathF.Sin(a), -0.2f, MathF.Cos(a))));
            colours.Add(RoomPanorama.ColourToward(new Vector3(MathF.Sin(a), 0.3f, MathF.Cos(a))));
        }
        Assert.True(colours.Count > 60);
    }
}
