namespace Spectrascan.Engine;

/// <summary>
/// A running camera picture as the game sees it: opened on one camera, started with <see cref="Play"/>,
/// then updated once per frame on the main thread from the newest picture the camera delivered. Until
/// the first picture arrives it is a black 16 × 16 texture, as phone cameras report before they run.
/// The <see cref="Texture"/> object is replaced when the camera changes its picture size.
/// </summary>
public sealed class LiveCameraTexture
{
    /// <summary>Size reported before the camera has delivered its first picture.</summary>
    public const int PlaceholderSize = 16;

    private ICameraFrameSource _source;
    private readonly Func<ICameraFrameSource?>? _fallback;
    private readonly Log? _log;
    private bool _hadFrame;
    private bool _lostReported;

    public LiveCameraTexture(ICameraFrameSource source, int requestedWidth = 0, int requestedHeight = 0, Log? log = null,
        Func<ICameraFrameSource?>? fallback = null)
    {
        _source = source;
        _fallback = fallback;
        _log = log;
        RequestedWidth = Math.Max(0, requestedWidth);
        RequestedHeight = Math.Max(0, requestedHeight);
        Texture = Placeholder(source.DeviceName);
    }

    private static Texture Placeholder(string name)
    {
        var px = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return new Texture(PlaceholderSize, PlaceholderSize, px) { DebugName = "camera " + name };
    }

    /// <summary>The camera it shows now (after a lost camera, the stand-in's name).</summary>
    public string DeviceName => _source.DeviceName;
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public bool IsPlaying { get; private set; }

    /// <summary>The picture to draw: RGBA rows, top row first; its version goes up with every new picture.</summary>
    public Texture Texture { get; private set; }

    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Degrees to turn the picture clockwise so that it stands upright.</summary>
    public int VideoRotationAngle => _source.RotationAngle;

    /// <summary>Whether the picture arrives upside down.</summary>
    public bool VideoVerticallyMirrored => _source.VerticallyMirrored;

    /// <summary>True in a frame in which a new picture arrived.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>Pictures taken from the camera so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Raised (on the main thread) when the picture size changes; the texture object is new.</summary>
    public event Action<LiveCameraTexture>? SizeChanged;

    /// <summary>Told when the texture starts playing (the camera list keeps playing textures up to date).</summary>
    internal Action<LiveCameraTexture>? Started;

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        Started?.Invoke(this);
        try { _source.Start(RequestedWidth, RequestedHeight); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log?.Error($"Camera '{_source.DeviceName}' could not start: {ex.Message}");
            SwitchToFallback();
        }
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        try { _source.Stop(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log?.Warning($"Camera '{_source.DeviceName}' did not stop cleanly: {ex.Message}");
        }
    }

    /// <summary>The current picture's pixels: RGBA rows, top row first. Read it, do not change it.</summary>
    public byte[] GetPixels32() => Texture.Pixels ?? [];

    /// <summary>Takes the newest picture (main thread, once per frame).</summary>
    public void Update()
    {
        DidUpdateThisFrame = false;
        if (!IsPlaying) return;
        if (_source.LostReason is { } reason && !_lostReported)
        {
            _lostReported = true;
            var fallback = _fallback?.Invoke();
            _log?.Warning(fallback != null
                ? $"Camera '{_source.DeviceName}' was lost ({reason}); showing '{fallback.DeviceName}' instead"
                : $"Camera '{_source.DeviceName}' was lost ({reason}); keeping its last picture");
            if (fallback != null) Replace(fallback);
            return;
        }

        CameraFrame? frame;
        try { frame = _source.NextFrame(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log?.Error($"Camera '{_source.DeviceName}' gave a bad picture: {ex.Message}");
            return;
        }
        if (frame == null) return;
        if (frame.Width < 1 || frame.Height < 1 || frame.Rgba.Length < (long)frame.Width * frame.Height * 4)
        {
            _log?.Warning($"Camera '{_source.DeviceName}' gave a picture of {frame.Width} × {frame.Height} with {frame.Rgba.Length} bytes; skipped");
            return;
        }

        if (frame.Width != Texture.Width || frame.Height != Texture.Height || !_hadFrame)
        {
            if (_hadFrame)
                _log?.Info($"Camera '{_source.DeviceName}' now delivers {frame.Width} × {frame.Height} pictures (was {Texture.Width} × {Texture.Height})");
            else
                _log?.Info($"Camera '{_source.DeviceName}' delivers {frame.Width} × {frame.Height} pictures");
            bool sizeChanged = frame.Width != Texture.Width || frame.Height != Texture.Height;
            _hadFrame = true;
            Texture = new Texture(frame.Width, frame.Height, frame.Rgba) { DebugName = "camera " + _source.DeviceName, Version = 1 };
            FrameCount++;
            DidUpdateThisFrame = true;
            if (sizeChanged) SizeChanged?.Invoke(this);
            return;
        }
        Texture.Pixels = frame.Rgba;
        Texture.Version++;
        FrameCount++;
        DidUpdateThisFrame = true;
    }

    private void SwitchToFallback()
    {
        var fallback = _fallback?.Invoke();
        if (fallback == null) return;
        _log?.Warning($"Showing '{fallback.DeviceName}' instead of '{_source.DeviceName}'");
        Replace(fallback);
    }

    private void Replace(ICameraFrameSource next)
    {
        try { _source.Stop(); } catch (Exception ex) when (ex is not OutOfMemoryException) { }
        _source = next;
        _lostReported = false;
        try { _source.Start(RequestedWidth, RequestedHeight); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log?.Error($"Camera '{_source.DeviceName}' could not start: {ex.Message}");
        }
    }
}
