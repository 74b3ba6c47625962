/*
 * Checks how a motion-sensing gamepad's readings become an orientation, first on GamepadMotion
 * alone and then through DevicePose with a virtual SDL pad. The direct tests feed Step a turn rate
 * in rad/s, a force in m/s² and a time step, and read the pose back in degrees. Their first Step
 * sets the starting pose from gravity; later steps add rotation or pull the tilt back. The last
 * test sends its readings through SDL itself, so the pad must be attached before the pose can find
 * it, and an Update must follow to take the readings in.
 */
using System.Numerics;
using System.Text;
using SDL;
using Spectrascan.Devices.Desktop;
using Spectrascan.Engine;
using static SDL.SDL3;

namespace Spectrascan.Devices.Tests;

public unsafe class GamepadMotionTests
{
    /// <summary>
    /// Forces go into Step in m/s², while the pad's Acceleration comes back in multiples of this
    /// value and with the opposite sign.
    /// </summary>
    private const float G = 9.80665f;

    private static (float yaw, float pitch, float roll) Angles(GamepadMotion pad) => SimulatedPhone.ToAngles(pad.Orientation);

    /// <summary>
    /// The caller owns the returned pad and disposes it. It has had no reading yet, so the caller's
    /// first Step is the one that sets the pose.
    /// </summary>
    private static GamepadMotion Started()
    {
        var pad = GamepadMotion.TryStart(new Log());
        Assert.NotNull(pad);
        return pad!;
    }

    [Fact]
    public void The_first_reading_stands_the_pad_where_gravity_says()
    {
        using var pad = Started();
        // Far end raised by 30°: gravity leans toward the pad's far end (−z) ... seen as a force, up and toward the player.
        float s = MathF.Sin(30 * MathF.PI / 180), c = MathF.Cos(30 * MathF.PI / 180);
        pad.Step(Vector3.Zero, new Vector3(0, c * G, -s * G), 0.01f);
        var (_, pitch, roll) = Angles(pad);
        Assert.Equal(30f, pitch, 1);
        Assert.Equal(0f, roll, 1);
        // For 30°, s = 0.5 and c is about 0.866: a force of (0, 0.866, -0.5) g must come back as
        // (0, -0.866, 0.5).
        Assert.True((new Vector3(0, -c, s) - pad.Acceleration).Length() < 1e-5f);
    }

    [Fact]
    public void Turning_about_the_pads_up_axis_turns_the_heading()
    {
        using var pad = Started();
        pad.Step(Vector3.Zero, new Vector3(0, G, 0), 0.01f);
        // +1 rad/s about +y is counter-clockwise seen from above: to the left.
        for (int i = 0; i < 50; i++) pad.Step(new Vector3(0, -1, 0), new Vector3(0, G, 0), 0.01f);
        // 50 steps of 0.01 s at 1 rad/s make 0.5 rad, about 28.6°. A negative rate about y gives a
        // positive yaw, so yaw grows to the right.
        Assert.Equal(0.5f * 180 / MathF.PI, Angles(pad).yaw, 1);
    }

    [Fact]
    public void Gravity_pulls_a_drifted_tilt_back_and_leaves_the_heading()
    {
        using var pad = Started();
        pad.Step(Vector3.Zero, new Vector3(0, G, 0), 0.01f);
        for (int i = 0; i < 25; i++) pad.Step(new Vector3(0, -1, 0), new Vector3(0, G, 0), 0.01f); // a turn to the right
        // The rates claim a 20° raise that gravity does not see.
        pad.TiltCorrectionSeconds = 0;
        // With the correction time at 0, gravity does not pull on the tilt: one step of 1 s at 20°
        // per second keeps its full 20° although the force still points straight up.
        pad.Step(new Vector3(20 * MathF.PI / 180, 0, 0), new Vector3(0, G, 0), 1f);
        Assert.Equal(20f, Angles(pad).pitch, 1);
        pad.TiltCorrectionSeconds = 0.5f;
        float heading = Angles(pad).yaw;
        // 300 steps of 0.01 s are 3 s, six times the correction time. Gravity carries no heading,
        // so the yaw of the earlier turn (0.25 rad, about 14.3°) must survive the correction.
        for (int i = 0; i < 300; i++) pad.Step(Vector3.Zero, new Vector3(0, G, 0), 0.01f);
        Assert.InRange(Angles(pad).pitch, -0.5f, 0.5f);
        Assert.Equal(heading, Angles(pad).yaw, 0);
    }

    [Fact]
    public void A_shaken_pad_does_not_correct_its_tilt_from_the_shake()
    {
        using var pad = Started();
        pad.Step(Vector3.Zero, new Vector3(0, G, 0), 0.01f);
        // This force is about 2.9 g long and leans 31° from the pad's up axis. Taken for gravity,
        // it would pull the pitch toward that angle; with no turn rate given, the pose must stay
        // level.
        for (int i = 0; i < 100; i++) pad.Step(Vector3.Zero, new Vector3(0, 2.5f * G, 1.5f * G), 0.01f);
        Assert.InRange(Angles(pad).pitch, -0.1f, 0.1f);
    }

    [Fact]
    public void A_virtual_gamepad_with_sensors_drives_the_pose_until_it_is_detached()
    {
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_SENSOR), SDL_GetError());
        var log = new Log();
        var sensors = stackalloc SDL_VirtualJoystickSensorDesc[2];
        sensors[0].type = SDL_SensorType.SDL_SENSOR_GYRO;
        sensors[0].rate = 200;
        sensors[1].type = SDL_SensorType.SDL_SENSOR_ACCEL;
        sensors[1].rate = 200;
        var name = Encoding.UTF8.GetBytes("Test Motion Pad\0");
        SDL_JoystickID id;
        // The name's address is valid only while pinned, so the description is built and the pad
        // attached inside this block.
        fixed (byte* n = name)
        {
            var desc = new SDL_VirtualJoystickDesc
            {
                version = (uint)sizeof(SDL_VirtualJoystickDesc),
                type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
                naxes = 6,
                nbuttons = 15,
                nsensors = 2,
                sensors = sensors,
                name = n,
            };
            id = SDL_AttachVirtualJoystick(&desc);
        }
        Assert.True(id != 0, SDL_GetError());
        var phone = new SimulatedPhone { Tremor = 0 };
        var pose = new DevicePose(phone, true, log) { GyroEnabled = true };
        var pad = GamepadMotion.TryStart(log)!;
        pose.AddDriver(pad);
        // Sensor data is sent through the joystick behind an open gamepad, so the test holds a
        // handle of its own. The joystick belongs to that handle and is not closed separately.
        var ours = SDL_OpenGamepad(id);
        var joystick = SDL_GetGamepadJoystick(ours);
        try
        {
            var input = new ScriptedInput();
            void Send(Vector3 gyro, Vector3 accel)
            {
                float* g = stackalloc float[3] { gyro.X, gyro.Y, gyro.Z };
                float* a = stackalloc float[3] { accel.X, accel.Y, accel.Z };
                Assert.True(SDL_SendJoystickVirtualSensorData(joystick, SDL_SensorType.SDL_SENSOR_GYRO, SDL_GetTicksNS(), g, 3), SDL_GetError());
                Assert.True(SDL_SendJoystickVirtualSensorData(joystick, SDL_SensorType.SDL_SENSOR_ACCEL, SDL_GetTicksNS(), a, 3), SDL_GetError());
            }
            Send(Vector3.Zero, new Vector3(0, G, 0));
            pose.Update(0.02f, input); // finds the pad
            Send(Vector3.Zero, new Vector3(0, G, 0));
            pose.Update(0.02f, input);
            Assert.Equal("the gamepad Test Motion Pad", pose.DrivenBy);
            Assert.Contains(log.Entries, e => e.Text == "Found the gamepad Test Motion Pad with motion sensors");
            // Half a second turning right at 1 rad/s.
            for (int i = 0; i < 25; i++)
            {
                Send(new Vector3(0, -1, 0), new Vector3(0, G, 0));
                pose.Update(0.02f, input);
            }
            // 25 updates of 0.02 s at 1 rad/s make 0.5 rad, about 28.6°; with zero decimals both
            // sides are rounded to whole degrees first.
            Assert.Equal(28.6f, SimulatedPhone.ToAngles(pose.Attitude).yaw, 0);
            Assert.Equal(new Vector3(0, -1, 0), pose.Acceleration);
            SDL_CloseGamepad(ours);
            // Cleared so that the finally block does not close the same handle again.
            ours = null;
            Assert.True(SDL_DetachVirtualJoystick(id));
            pose.Update(0.02f, input);
            Assert.Equal(phone.Name, pose.DrivenBy);
            Assert.Equal(28.6f, phone.Yaw, 0); // the phone goes on from where the pad was
            Assert.Contains(log.Entries, e => e.Text == "the gamepad Test Motion Pad was disconnected");
        }
        finally
        {
            if (ours != null) SDL_CloseGamepad(ours);
            // Removes the pad if an assertion failed before the detach above; after a full run
            // there is nothing left to detach, and the result is ignored.
            SDL_DetachVirtualJoystick(id);
            pad.Dispose();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_SENSOR);
        }
    }
}
