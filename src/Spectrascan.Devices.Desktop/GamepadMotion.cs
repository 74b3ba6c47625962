using System.Numerics;
using SDL;
using Spectrascan.Engine;
using static SDL.SDL3;

namespace Spectrascan.Devices.Desktop;

/// <summary>
/// A gamepad with motion sensors, through SDL3, held like the phone: flat in both hands in front of
/// the player, its far end pointing where the phone's back camera would. Its gyroscope's rates are
/// integrated into an attitude, and its accelerometer slowly pulls the tilt back to gravity so that
/// the drift of the rates does not build up. Gamepads are looked for once a second.
/// </summary>
public sealed unsafe class GamepadMotion : IPoseDriver, IDisposable
{
    private readonly Log _log;
    private SDL_Gamepad* _pad;
    private string _name = "a gamepad";
    private Quaternion _orientation = SimulatedPhone.FromAngles(0, 0, 0);
    private Vector3 _acceleration = new(0, -1, 0);
    private float _untilScan;
    private bool _disposed;
    private bool _hasReading;

    /// <summary>Seconds over which the accelerometer pulls the tilt back.</summary>
    public float TiltCorrectionSeconds { get; set; } = 0.5f;

    private GamepadMotion(Log log) => _log = log;

    /// <summary>Starts SDL's gamepad and sensor parts; null with a log line when they cannot run here.</summary>
    public static GamepadMotion? TryStart(Log log)
    {
        try
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_SENSOR))
            {
                log.Info($"Gamepad motion sensors are off: {SDL_GetError()}");
                return null;
            }
            return new GamepadMotion(log);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            log.Info($"Gamepad motion sensors are off: SDL3 could not be loaded ({ex.Message})");
            return null;
        }
    }

    public string Name => _name;
    public bool IsAvailable => _pad != null && _hasReading;
    public Quaternion Orientation => _orientation;
    public Vector3 Acceleration => _acceleration;

    public void Update(float realDeltaTime, IInput input)
    {
        if (_disposed) return;
        SDL_UpdateGamepads();
        if (_pad != null && !SDL_GamepadConnected(_pad))
        {
            _log.Info($"{_name} was disconnected");
            SDL_CloseGamepad(_pad);
            _pad = null;
            _hasReading = false;
        }
        if (_pad == null)
        {
            _untilScan -= realDeltaTime;
            if (_untilScan > 0) return;
            _untilScan = 1f;
            Scan();
            if (_pad == null) return;
        }

        float* gyro = stackalloc float[3];
        float* accel = stackalloc float[3];
        if (!SDL_GetGamepadSensorData(_pad, SDL_SensorType.SDL_SENSOR_GYRO, gyro, 3)
            || !SDL_GetGamepadSensorData(_pad, SDL_SensorType.SDL_SENSOR_ACCEL, accel, 3))
            return;
        Step(new Vector3(gyro[0], gyro[1], gyro[2]), new Vector3(accel[0], accel[1], accel[2]), realDeltaTime);
    }

    /// <summary>
    /// One step of the attitude: body rates in radians per second and the accelerometer's specific force
    /// in m/s² (both in the pad's axes: x right, y up, z toward the player).
    /// </summary>
    internal void Step(Vector3 rates, Vector3 force, float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        float g = (float)SDL_STANDARD_GRAVITY;
        var reading = -force / g;
        if (float.IsFinite(reading.X) && float.IsFinite(reading.Y) && float.IsFinite(reading.Z)) _acceleration = reading;
        if (!_hasReading)
        {
            // The first reading: stand upright facing north, then take the tilt from gravity at once.
            _hasReading = true;
            _orientation = SimulatedPhone.FromAngles(0, 0, 0);
            PullTowardGravity(1f);
            return;
        }
        float angle = rates.Length() * dt;
        if (angle > 1e-7f && float.IsFinite(angle))
            _orientation = Quaternion.Normalize(_orientation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(rates), angle));
        // Trust gravity only while the pad is not being shaken.
        float strength = _acceleration.Length();
        if (strength > 0.85f && strength < 1.15f && TiltCorrectionSeconds > 0)
            PullTowardGravity(1f - MathF.Exp(-dt / TiltCorrectionSeconds));
    }

    private void PullTowardGravity(float fraction)
    {
        var measured = SceneMath.Normalized(_acceleration);
        if (measured == Vector3.Zero) return;
        var predicted = Vector3.Transform(-Vector3.UnitZ, Quaternion.Inverse(_orientation));
        // Turning the measured direction onto the predicted one, in the pad's axes, tilts the attitude to agree with gravity.
        var fix = SceneMath.FromToRotation(measured, predicted);
        _orientation = Quaternion.Normalize(_orientation * Quaternion.Slerp(Quaternion.Identity, fix, Math.Clamp(fraction, 0f, 1f)));
    }

    private void Scan()
    {
        int count;
        var ids = SDL_GetJoysticks(&count);
        if (ids == null) return;
        try
        {
            for (int i = 0; i < count && _pad == null; i++)
            {
                if (!SDL_IsGamepad(ids[i])) continue;
                var pad = SDL_OpenGamepad(ids[i]);
                if (pad == null) continue;
                if (SDL_GamepadHasSensor(pad, SDL_SensorType.SDL_SENSOR_GYRO) && SDL_GamepadHasSensor(pad, SDL_SensorType.SDL_SENSOR_ACCEL)
                    && SDL_SetGamepadSensorEnabled(pad, SDL_SensorType.SDL_SENSOR_GYRO, true)
                    && SDL_SetGamepadSensorEnabled(pad, SDL_SensorType.SDL_SENSOR_ACCEL, true))
                {
                    _pad = pad;
                    _name = SDL_GetGamepadName(pad) is { Length: > 0 } n ? "the gamepad " + n : "a gamepad";
                    _hasReading = false;
                    _log.Info($"Found {_name} with motion sensors");
                }
                else SDL_CloseGamepad(pad);
            }
        }
        finally { SDL_free(ids); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_pad != null) SDL_CloseGamepad(_pad);
        _pad = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_SENSOR);
    }
}
