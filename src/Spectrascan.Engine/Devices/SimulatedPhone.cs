using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// The phone the player holds on a desktop: dragging with the left mouse button or the arrow keys turn
/// it (left and right) and tilt it (up and down), Q and E tilt it sideways, Home levels it. A little
/// hand tremor keeps it from being perfectly still. It starts upright, its back camera looking north.
/// </summary>
public sealed class SimulatedPhone : IPoseDriver
{
    private readonly Random _noise;
    private double _clock;
    private Vector3 _acceleration = new(0, -1, 0);

    public SimulatedPhone(int seed = 1) => _noise = new Random(seed);

    public string Name => "the simulated phone";
    public bool IsAvailable => true;

    /// <summary>Heading in degrees, clockwise seen from above (0 north, 90 east).</summary>
    public float Yaw { get; set; }
    /// <summary>Elevation of the back camera in degrees (up is positive).</summary>
    public float Pitch { get; set; }
    /// <summary>Sideways tilt in degrees, clockwise as the player sees the screen.</summary>
    public float Roll { get; set; }

    /// <summary>Degrees per pixel of mouse drag.</summary>
    public float DragDegreesPerPixel { get; set; } = 0.15f;
    /// <summary>Degrees per second while a key is held.</summary>
    public float KeyDegreesPerSecond { get; set; } = 60f;
    /// <summary>Size of the hand tremor in degrees (0 for a phone on a tripod).</summary>
    public float Tremor { get; set; } = 0.08f;
    /// <summary>Accelerometer noise in g.</summary>
    public float AccelerometerNoise { get; set; } = 0.004f;

    public const float MaxPitch = 89f;
    public const float MaxRoll = 80f;

    /// <summary>The true orientation with the tremor: right-handed, reference z up.</summary>
    public Quaternion Orientation
    {
        get
        {
            var (ty, tp, tr) = TremorNow();
            return FromAngles(Yaw + ty, Pitch + tp, Roll + tr);
        }
    }

    public Vector3 Acceleration => _acceleration;

    /// <summary>Device orientation for a heading, an elevation and a sideways tilt (degrees).</summary>
    public static Quaternion FromAngles(float yaw, float pitch, float roll)
    {
        const float d = MathF.PI / 180f;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -yaw * d);
        var raise = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (90f + pitch) * d);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll * d);
        return Quaternion.Normalize(heading * raise * tilt);
    }

    /// <summary>Heading, elevation and sideways tilt of a device orientation (degrees).</summary>
    public static (float yaw, float pitch, float roll) ToAngles(Quaternion q)
    {
        const float r = 180f / MathF.PI;
        q = Quaternion.Normalize(q);
        var look = Vector3.Transform(-Vector3.UnitZ, q);
        float pitch = MathF.Asin(Math.Clamp(look.Z, -1f, 1f)) * r;
        float yaw;
        if (look.X * look.X + look.Y * look.Y < 1e-8f)
        {
            // Looking straight up or down: take the heading from the top of the screen.
            var top = Vector3.Transform(Vector3.UnitY, q);
            yaw = MathF.Atan2(-top.X * MathF.Sign(look.Z), -top.Y * MathF.Sign(look.Z)) * r;
        }
        else yaw = MathF.Atan2(look.X, look.Y) * r;
        var rest = Quaternion.Inverse(FromAngles(yaw, pitch, 0)) * q;
        float roll = -2f * MathF.Atan2(rest.Z, rest.W) * r;
        if (roll > 180f) roll -= 360f;
        if (roll < -180f) roll += 360f;
        return (SceneMath.Wrap360(yaw), pitch, roll);
    }

    /// <summary>Puts the phone in an orientation (when a gamepad hands the pose back).</summary>
    public void SetOrientation(Quaternion q)
    {
        var (y, p, r) = ToAngles(q);
        Yaw = y;
        Pitch = Math.Clamp(p, -MaxPitch, MaxPitch);
        Roll = Math.Clamp(r, -MaxRoll, MaxRoll);
    }

    public void Update(float realDeltaTime, IInput input)
    {
        float dt = float.IsFinite(realDeltaTime) && realDeltaTime > 0 ? realDeltaTime : 0;
        _clock += dt;
        if (input.IsMouseDown(MouseButton.Left))
        {
            var delta = input.MouseDelta;
            Yaw += delta.X * DragDegreesPerPixel;
            Pitch += delta.Y * DragDegreesPerPixel;
        }
        float step = KeyDegreesPerSecond * dt;
        if (input.IsKeyDown(Key.Right)) Yaw += step;
        if (input.IsKeyDown(Key.Left)) Yaw -= step;
        if (input.IsKeyDown(Key.Up)) Pitch += step;
        if (input.IsKeyDown(Key.Down)) Pitch -= step;
        if (input.IsKeyDown(Key.E)) Roll += step;
        if (input.IsKeyDown(Key.Q)) Roll -= step;
        if (input.WasKeyPressed(Key.Home)) { Pitch = 0; Roll = 0; }
        Yaw = SceneMath.Wrap360(Yaw);
        Pitch = Math.Clamp(Pitch, -MaxPitch, MaxPitch);
        Roll = Math.Clamp(Roll, -MaxRoll, MaxRoll);

        var down = Vector3.Transform(-Vector3.UnitZ, Quaternion.Inverse(Orientation));
        float n = AccelerometerNoise;
        _acceleration = down + new Vector3(Noise() * n, Noise() * n, Noise() * n);
    }

    private float Noise() => (float)(_noise.NextDouble() * 2 - 1);

    /// <summary>A slow sway and a faster shiver, in degrees, for heading, elevation and tilt.</summary>
    private (float, float, float) TremorNow()
    {
        if (Tremor <= 0) return (0, 0, 0);
        double t = _clock * 2 * Math.PI;
        float a = Tremor;
        float y = (float)(Math.Sin(t * 0.37 + 0.4) * 0.6 + Math.Sin(t * 4.1 + 1.3) * 0.25 + Math.Sin(t * 7.3) * 0.15) * a;
        float p = (float)(Math.Sin(t * 0.29 + 2.1) * 0.6 + Math.Sin(t * 5.3 + 0.7) * 0.25 + Math.Sin(t * 8.9 + 2.9) * 0.15) * a;
        float r = (float)(Math.Sin(t * 0.23 + 4.0) * 0.6 + Math.Sin(t * 3.7 + 5.1) * 0.4) * a;
        return (y, p, r);
    }
}
