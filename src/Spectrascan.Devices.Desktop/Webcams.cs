using FlashCap;
using Spectrascan.Engine;

namespace Spectrascan.Devices.Desktop;

/// <summary>
/// The machine's webcams through FlashCap. A desktop webcam looks at the player, so each is listed as
/// facing the user. Opening one picks its mode nearest the size asked for (640 × 480 when none is).
/// </summary>
public sealed class Webcams : ICameraProvider
{
    private readonly Log _log;
    private readonly CaptureDevices _devices = new();

    public Webcams(Log log) => _log = log;

    private IEnumerable<CaptureDeviceDescriptor> Descriptors()
        => _devices.EnumerateDescriptors().Where(d => d.Characteristics.Any(c => c.PixelFormat != PixelFormats.Unknown));

    public IReadOnlyList<CameraDeviceInfo> Enumerate()
        => Descriptors().Select(d => new CameraDeviceInfo(d.Name, IsFrontFacing: true)).ToList();

    public ICameraFrameSource? CreateSource(string name)
    {
        var d = Descriptors().FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.Ordinal));
        return d == null ? null : new WebcamSource(d, this, _log);
    }

    internal bool StillThere(CaptureDeviceDescriptor d)
    {
        try { return _devices.EnumerateDescriptors().Any(x => Equals(x.Identity, d.Identity)); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return false; }
    }

    /// <summary>The mode nearest a size: the smallest one covering it, else the largest.</summary>
    public static VideoCharacteristics Choose(IReadOnlyList<VideoCharacteristics> modes, int width, int height)
    {
        if (width <= 0 || height <= 0) (width, height) = (SimulatedBackCamera.DefaultWidth, SimulatedBackCamera.DefaultHeight);
        var usable = modes.Where(m => m.PixelFormat != PixelFormats.Unknown && m.Width > 0 && m.Height > 0).ToList();
        if (usable.Count == 0) throw new InvalidOperationException("the camera offers no picture format we can read");
        var covering = usable.Where(m => m.Width >= width && m.Height >= height)
            .OrderBy(m => (long)m.Width * m.Height).ThenByDescending(m => (double)m.FramesPerSecond.Numerator / Math.Max(1, m.FramesPerSecond.Denominator)).FirstOrDefault();
        return covering ?? usable.OrderByDescending(m => (long)m.Width * m.Height).First();
    }
}

/// <summary>
/// One running webcam: FlashCap calls back on its own thread with each picture, which is decoded there
/// and left in a latest-frame slot; the main thread takes the newest once per frame.
/// </summary>
internal sealed class WebcamSource(CaptureDeviceDescriptor descriptor, Webcams owner, Log log) : ICameraFrameSource
{
    private readonly LatestFrameSlot _slot = new();
    private CaptureDevice? _device;
    private volatile string? _lost;
    private int _maxWidth, _maxHeight;
    private DateTime _lastPicture;
    private long _taken;
    private int _failures;

    public string DeviceName => descriptor.Name;
    public string? LostReason => _lost;
    public int RotationAngle => 0;
    public bool VerticallyMirrored => false;

    public void Start(int requestedWidth, int requestedHeight)
    {
        var mode = Webcams.Choose(descriptor.Characteristics, requestedWidth, requestedHeight);
        _maxWidth = requestedWidth > 0 ? requestedWidth : 0;
        _maxHeight = requestedHeight > 0 ? requestedHeight : 0;
        _lastPicture = DateTime.UtcNow;
        log.Info($"Camera '{DeviceName}': {mode.Width} × {mode.Height} {mode.PixelFormat}");
        // Opening and starting wait for the driver; a camera that hangs must not hold the game for long.
        var open = Task.Run(async () =>
        {
            var device = await descriptor.OpenAsync(mode, TranscodeFormats.Auto, OnPicture).ConfigureAwait(false);
            await device.StartAsync().ConfigureAwait(false);
            return device;
        });
        bool started;
        try { started = open.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException ex) when (ex.InnerException != null) { throw ex.InnerException; }
        if (!started) throw new TimeoutException("the camera did not start within 5 seconds");
        _device = open.Result;
    }

    private void OnPicture(PixelBufferScope scope)
    {
        try
        {
            var bytes = scope.Buffer.ReferImage();
            var frame = FrameDecoder.Decode(bytes, _maxWidth, _maxHeight);
            _slot.Put(frame);
            _failures = 0;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A broken picture now and then is skipped; a camera that only gives broken ones is lost.
            if (++_failures == 30) _lost = "it sends only pictures that cannot be read: " + ex.Message;
        }
    }

    public CameraFrame? NextFrame()
    {
        var f = _slot.Take();
        var now = DateTime.UtcNow;
        if (f != null)
        {
            _taken++;
            _lastPicture = now;
            return f;
        }
        // No picture for a while: is the camera still there?
        if ((now - _lastPicture).TotalSeconds > 3)
        {
            _lastPicture = now;
            if (!owner.StillThere(descriptor)) _lost = "it is no longer connected";
            else if (_taken == 0) log.Warning($"Camera '{DeviceName}' has sent no picture yet");
        }
        return null;
    }

    public void Stop()
    {
        var d = _device;
        _device = null;
        if (d == null) return;
        var stop = Task.Run(async () =>
        {
            try { await d.StopAsync().ConfigureAwait(false); }
            finally { await d.DisposeAsync().ConfigureAwait(false); }
        });
        if (!stop.Wait(TimeSpan.FromSeconds(3))) log.Warning($"Camera '{DeviceName}' did not stop within 3 seconds");
    }
}
