namespace Spectrascan.Engine;

/// <summary>One camera of the machine as the game lists it: its name and whether it faces the player.</summary>
public readonly record struct CameraDeviceInfo(string Name, bool IsFrontFacing)
{
    public static readonly CameraDeviceInfo Empty = new("", false);
    public bool IsEmpty => string.IsNullOrEmpty(Name);
}

/// <summary>The cameras of the machine, and live camera textures opened on them.</summary>
public interface ICameraDevices
{
    /// <summary>The cameras in the platform's order: the default camera first.</summary>
    IReadOnlyList<CameraDeviceInfo> Devices { get; }

    /// <summary>
    /// A live camera texture on the named camera, or on the default camera when the name is null or
    /// empty. A requested size of 0 lets the camera choose. Null when there is no such camera.
    /// </summary>
    LiveCameraTexture? Open(string? deviceName = null, int requestedWidth = 0, int requestedHeight = 0);
}

/// <summary>One picture from a camera: RGBA rows, top row first.</summary>
public sealed class CameraFrame(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}

/// <summary>
/// Where a camera's own thread leaves its newest picture for the main thread: one slot, the newer
/// picture replacing an older one that was not taken yet. Safe between one writer and one reader.
/// </summary>
public sealed class LatestFrameSlot
{
    private CameraFrame? _frame;
    private long _written;

    /// <summary>Pictures put in so far (the camera thread's count).</summary>
    public long Written => Interlocked.Read(ref _written);

    public void Put(CameraFrame frame)
    {
        Interlocked.Exchange(ref _frame, frame);
        Interlocked.Increment(ref _written);
    }

    /// <summary>The newest picture not taken yet, or null.</summary>
    public CameraFrame? Take() => Interlocked.Exchange(ref _frame, null);
}

/// <summary>
/// What feeds a live camera texture: a real camera delivering pictures on its own thread, or the
/// simulated camera drawing on the main thread. All calls come from the main thread.
/// </summary>
public interface ICameraFrameSource
{
    string DeviceName { get; }

    /// <summary>Starts delivering pictures; the size is a wish the source may round to what it can do.</summary>
    void Start(int requestedWidth, int requestedHeight);

    void Stop();

    /// <summary>Called once per frame on the main thread: the newest picture since the last call, or null.</summary>
    CameraFrame? NextFrame();

    /// <summary>Set once the device has gone (unplugged, failed); a reason for the log.</summary>
    string? LostReason { get; }

    /// <summary>Degrees the picture must be turned clockwise to be upright.</summary>
    int RotationAngle { get; }

    /// <summary>Whether the delivered picture is upside down.</summary>
    bool VerticallyMirrored { get; }
}
