using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Takes the capture's picture: the ghost camera rendered once at a fixed size. The off-screen target
/// and the pixel buffer are made when the scene starts and kept: a capture renders into the one and
/// reads back into the other, a band of rows per frame, and the encoding happens beside the game.
/// </summary>
public sealed class CameraScreenShotController : Behaviour
{
    public int resWidth = 2550;
    public int resHeight = 3300;
    public Camera GameCamera = null!;

    private static readonly FastPngEncoder DefaultEncoder = new();
    // Beside the running game: a third of the cores, so the frame's drawing keeps the rest.
    private static readonly FastPngEncoder BesideTheGame = new(parallelism: Math.Max(2, Environment.ProcessorCount / 3));
    private static int _warmed;

    // The kept pixel buffers: one made at scene start, a second only while captures overlap
    // (one still being encoded when the next is read back). Free ones are reused, never dropped.
    private const int MaxBuffers = 2;
    private readonly Stack<CapturePixels> _free = new();
    private int _made;
    private Shot? _current;
    private bool _warm;

    /// <summary>
    /// One capture taken and thrown away on the scene's first frame, where the window's renderer
    /// makes the pictures: the GPU's first drawing into the target and first read-back are slow, and
    /// they are paid here, among the start-up's costs, rather than by the first ghost captured.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (!_warm || GameCamera == null) return;
        _warm = false;
        try
        {
            var shot = TryTake();
            if (shot == null) return;
            try
            {
                while (!shot.IsDone) shot.Reading.Step();
            }
            finally { Release(shot); }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentOutOfRangeException)
        {
            Log.Warning("[Capture] Could not warm the capture's picture: " + ex.Message);
        }
    }

    /// <summary>One picture being taken: its buffer, its read-back, and the captures that share it.</summary>
    public sealed class Shot
    {
        internal Shot(CapturePixels pixels, ICaptureReadBack reading, long frame)
        {
            Pixels = pixels;
            Reading = reading;
            Frame = frame;
        }

        public CapturePixels Pixels { get; }
        internal ICaptureReadBack Reading { get; }
        internal long Frame { get; }
        internal long SteppedFrame = -1;
        internal int Holders = 1;
        internal bool Failed;

        /// <summary>Every row is in the buffer.</summary>
        public bool IsDone => Reading.IsDone;
    }

    // The first full-size encode is several times slower than the next: warm the encoder beside the
    // game when the scene starts, so the first capture does not pay for it. The window's renderer
    // makes its off-screen target and the buffer now too, rather than at the first capture.
    protected override void OnAwake()
    {
        if (Interlocked.Exchange(ref _warmed, 1) == 0) System.Threading.Tasks.Task.Run(DefaultEncoder.Warm);
        if (Scene.Platform.CameraRenderer is IStagedCameraRenderer staged)
        {
            try
            {
                staged.Prepare(resWidth, resHeight);
                var pixels = new CapturePixels(resWidth, resHeight);
                // Touch every page now: the first read-back into fresh memory pays for 25 MB of page faults.
                Array.Fill(pixels.Pixels, (byte)0);
                lock (_free)
                {
                    _free.Push(pixels);
                    _made++;
                }
                _warm = true;
            }
            catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
            {
                Log.Error($"[Capture] The capture's picture of {resWidth} × {resHeight} cannot be made: {ex.Message}");
            }
        }
    }

    /// <summary>The picture as PNG bytes, all at once on the frame (tests, benchmarks, the earlier way).</summary>
    public byte[] TakeScreenShot()
    {
        var own = SceneObject.GetComponent<Camera>();
        var remembered = own?.TargetTexture;
        var renderer = Scene.Platform.CameraRenderer;
        Frame();
        var image = renderer.RenderToImage(GameCamera, resWidth, resHeight);
        var png = Encoder.EncodeRgb(image);
        if (own != null) own.TargetTexture = remembered;
        return png;
    }

    /// <summary>
    /// Frames the picture to hold everything the player sees across: a picture narrower than the
    /// screen (portrait while the window is landscape) gets a taller field of view rather than cropped
    /// sides, so a ghost whole on the screen is whole in the picture.
    /// </summary>
    public void Frame()
    {
        var screen = GameCamera?.FramedLike;
        if (screen == null || resWidth <= 0 || resHeight <= 0) return;
        float screenAspect = Scene.Screen.Width / (float)Math.Max(1, Scene.Screen.Height);
        GameCamera!.FieldOfView = CaptureFraming.VerticalFieldOfView(screen.FieldOfView, screenAspect, resWidth / (float)resHeight);
    }

    private static IPngEncoder Encoder => DefaultEncoder;

    /// <summary>
    /// The picture for one capture: rendered now into the kept target, its rows read back on the next
    /// frames (see <see cref="Advance"/>). A capture asked for in the frame in which another one was
    /// rendered shares that picture (nothing else was drawn in between); one asked for while an earlier
    /// picture is still being read back gets null and asks again next frame, as it does when every kept
    /// buffer is still being encoded. Each capture gives its share back with <see cref="Release"/>.
    /// </summary>
    public Shot? TryTake()
    {
        long frame = Scene.Time.FrameCount;
        if (_current is { Failed: false } current && !current.IsDone)
        {
            if (current.Frame != frame) return null;
            Interlocked.Increment(ref current.Holders);
            return current;
        }
        CapturePixels? pixels = null;
        lock (_free)
        {
            while (_free.Count > 0 && pixels == null)
            {
                var p = _free.Pop();
                if (p.Width == resWidth && p.Height == resHeight) pixels = p;
                else _made--;
            }
            if (pixels == null)
            {
                if (_made >= MaxBuffers) return null;
                pixels = new CapturePixels(resWidth, resHeight);
                _made++;
            }
        }
        ICaptureReadBack reading;
        try { reading = BeginPicture(pixels); }
        catch
        {
            lock (_free) _free.Push(pixels);
            throw;
        }
        _current = new Shot(pixels, reading, frame);
        return _current;
    }

    /// <summary>Reads the next rows of the picture, once per frame however many captures share it.</summary>
    public void Advance(Shot shot)
    {
        long frame = Scene.Time.FrameCount;
        if (shot.IsDone || shot.SteppedFrame == frame) return;
        shot.SteppedFrame = frame;
        try { shot.Reading.Step(); }
        catch
        {
            shot.Failed = true;
            throw;
        }
    }

    /// <summary>Gives a capture's share of the picture back (from any thread); the last one frees the buffer for reuse.</summary>
    public void Release(Shot shot)
    {
        if (Interlocked.Decrement(ref shot.Holders) != 0) return;
        lock (_free) _free.Push(shot.Pixels);
    }

    /// <summary>A picture is still being drawn or read back (its capture is not yet with the store).</summary>
    public bool IsTaking => _current is { Failed: false } current && !current.IsDone;

    /// <summary>Pixel buffers made so far, and how many of them captures hold now.</summary>
    public (int made, int inUse) Buffers
    {
        get { lock (_free) return (_made, _made - _free.Count); }
    }

    private ICaptureReadBack BeginPicture(CapturePixels pixels)
    {
        var own = SceneObject.GetComponent<Camera>();
        var remembered = own?.TargetTexture;
        try
        {
            var renderer = Scene.Platform.CameraRenderer;
            Frame();
            if (renderer is IStagedCameraRenderer staged) return staged.Begin(GameCamera, pixels);
            var image = renderer.RenderToImage(GameCamera, resWidth, resHeight);
            pixels.WriteRgba(image.Pixels);
            return Done.Instance;
        }
        finally
        {
            if (own != null) own.TargetTexture = remembered;
        }
    }

    /// <summary>What turns the buffer into PNG bytes beside the game (chosen here, on the game's thread).</summary>
    public Func<CapturePixels, byte[]> CaptureEncoder => BesideTheGame.EncodeRgb;

    private sealed class Done : ICaptureReadBack
    {
        public static readonly Done Instance = new();
        public bool IsDone => true;
        public bool Step() => true;
    }
}
