/*
 * Plays both the provider that lists a camera and the source that delivers its pictures, so
 * CreateSource can return the object itself. Tests set the public fields to script it and read the
 * counters afterwards.
 */
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

/// <summary>A camera for tests: it delivers the pictures a test gives it, and can be made to vanish.</summary>
internal sealed class FakeCamera(string name, bool front = false) : ICameraProvider, ICameraFrameSource
{
    public readonly Queue<CameraFrame> Frames = new();
    public bool Present = true;
    public int Starts, Stops;
    public (int w, int h) Requested;
    public Exception? StartFailure;

    public string DeviceName => name;
    public string? LostReason { get; set; }
    public int RotationAngle { get; set; }
    public bool VerticallyMirrored { get; set; }

    public IReadOnlyList<CameraDeviceInfo> Enumerate() => Present ? [new CameraDeviceInfo(name, front)] : [];
    public ICameraFrameSource? CreateSource(string n) => Present && n == name ? this : null;

    public void Start(int w, int h)
    {
        // Thrown before the counter and the size are set, so a failed start leaves no trace in
        // them.
        if (StartFailure != null) throw StartFailure;
        Starts++;
        Requested = (w, h);
    }

    public void Stop() => Stops++;
    public CameraFrame? NextFrame() => Frames.Count > 0 ? Frames.Dequeue() : null;

    public static CameraFrame Solid(int w, int h, byte grey = 128)
    {
        var px = new byte[w * h * 4];
        // Four bytes per pixel, red first, with alpha always 255.
        for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = grey; px[i + 3] = 255; }
        return new CameraFrame(w, h, px);
    }
}
