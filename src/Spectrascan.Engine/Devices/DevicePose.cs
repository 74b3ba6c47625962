using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// The phone's motion sensors as the game reads them.
/// Device axes: x to the right of the screen, y up along the screen, z out of the screen toward the
/// player; the back camera looks along −z.
/// </summary>
public interface IDevicePose
{
    /// <summary>Whether the device has a gyroscope at all.</summary>
    bool HasGyroscope { get; }

    /// <summary>The gyroscope reports an attitude only while enabled (as on phones).</summary>
    bool GyroEnabled { get; set; }

    /// <summary>
    /// Rotation from the device's axes into a right-handed reference frame with z up (x east, y north),
    /// so attitude ⊗ (0, 0, −1) is where the back camera looks. Identity while the gyroscope is off or missing.
    /// </summary>
    Quaternion Attitude { get; }

    /// <summary>Gravity and shaking in units of g, device axes: (0, −1, 0) upright and still, (0, 0, −1) lying flat, screen up.</summary>
    Vector3 Acceleration { get; }
}

/// <summary>A source of the device's orientation: the simulated phone or a gamepad with motion sensors.</summary>
public interface IPoseDriver
{
    string Name { get; }
    /// <summary>True while it can drive the pose (a gamepad is connected).</summary>
    bool IsAvailable { get; }
    /// <summary>The device's true orientation (right-handed, reference z up).</summary>
    Quaternion Orientation { get; }
    Vector3 Acceleration { get; }
    /// <summary>Once per frame on the main thread.</summary>
    void Update(float realDeltaTime, IInput input);
}

/// <summary>
/// The device pose the game reads: a gamepad with motion sensors while one is connected, otherwise the
/// simulated phone. When the gamepad goes, the phone takes over from the gamepad's last orientation.
/// </summary>
public sealed class DevicePose : IDevicePose
{
    private readonly SimulatedPhone _phone;
    private readonly List<IPoseDriver> _drivers = new();
    private readonly Log? _log;
    private IPoseDriver? _active;

    public DevicePose(SimulatedPhone phone, bool hasGyroscope = true, Log? log = null)
    {
        _phone = phone;
        HasGyroscope = hasGyroscope;
        _log = log;
    }

    public SimulatedPhone Phone => _phone;
    public bool HasGyroscope { get; }
    public bool GyroEnabled { get; set; }

    /// <summary>What drives the pose now: a gamepad's name, or the simulated phone's.</summary>
    public string DrivenBy => _active?.Name ?? _phone.Name;

    /// <summary>The device's orientation whether or not the gyroscope reports it (the simulated camera draws from it).</summary>
    public Quaternion Orientation => _active?.Orientation ?? _phone.Orientation;

    public Quaternion Attitude => HasGyroscope && GyroEnabled ? Orientation : Quaternion.Identity;

    public Vector3 Acceleration => _active?.Acceleration ?? _phone.Acceleration;

    public void AddDriver(IPoseDriver driver) => _drivers.Add(driver);

    public void Update(float realDeltaTime, IInput input)
    {
        IPoseDriver? next = null;
        foreach (var d in _drivers)
        {
            try
            {
                d.Update(realDeltaTime, input);
                if (next == null && d.IsAvailable) next = d;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _log?.Error($"Motion sensors of {d.Name} failed: {ex.Message}");
            }
        }
        if (next != _active)
        {
            if (next != null) _log?.Info($"Motion sensors of {next.Name} now turn the view");
            else if (_active != null)
            {
                _log?.Info($"{_active.Name} is gone; the simulated phone turns the view again");
                _phone.SetOrientation(_active.Orientation);
            }
            _active = next;
        }
        // The phone keeps following its own input so it is ready to take over.
        _phone.Update(realDeltaTime, input);
    }
}
