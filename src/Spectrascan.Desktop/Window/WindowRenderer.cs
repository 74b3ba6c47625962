using System.Runtime.InteropServices;
using Spectrascan.Engine;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Draws one frame of the scene in the window: the cameras by depth (those with a target into their
/// render textures, the rest to the screen), then the interface over them. Also
/// renders any camera once into an off-screen picture of a requested size and reads it back.
/// </summary>
public sealed unsafe class WindowRenderer : ICameraRenderer, IStagedCameraRenderer, IDisposable
{
    /// <summary>The largest off-screen picture the renderer makes (GPUs commonly stop at 16384).</summary>
    public const int MaxCaptureSide = 16384;

    private readonly Log _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<Camera> _cameras = new();
    private RenderTexture2D _capture;
    private bool _hasCapture;
    private bool _inFrame;

    public WindowRenderer(Log log)
    {
        _log = log;
        Gpu = new GpuCache(log);
        Fonts = new FontBook(log);
        Scene = new SceneRenderer(Gpu);
        Interface = new InterfaceRenderer(Gpu, Fonts);
    }

    public GpuCache Gpu { get; }
    public FontBook Fonts { get; }
    public SceneRenderer Scene { get; }
    public InterfaceRenderer Interface { get; }

    /// <summary>The interface of the current frame, built by the game's interface toolkit.</summary>
    public Func<InterfaceDrawList?>? InterfaceSource { get; set; }

    /// <summary>Called with the finished picture of a frame before it is shown, when it returns true.</summary>
    public Func<bool>? WantsScreenPicture { get; set; }
    public Action<RgbaImage>? ScreenPicture { get; set; }

    /// <summary>Draws as before the frame's costs were cut, to compare the two in one run (benchmarks).</summary>
    public bool EarlierWay
    {
        get => Scene.EarlierWay;
        set => Scene.EarlierWay = Interface.EarlierWay = Fonts.EarlierWay = value;
    }

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>One frame, from the scene's drawing step.</summary>
    public void DrawFrame(Scene scene)
    {
        Gpu.BeginFrame();
        int sw = Math.Max(1, Raylib.GetRenderWidth()), sh = Math.Max(1, Raylib.GetRenderHeight());
        _inFrame = true;
        try
        {
            Guarded(() => Scene.Gather(scene), "gathering the scene");
            SortedCameras(scene);
            if (!EarlierWay && _cameras.Any(c => c.ShowsCameraFeed)) Guarded(() => Scene.SendCameraPicture(scene), "sending the camera picture");

            Raylib.BeginDrawing();
            try
            {
                if (RehearsesScenes && (!_rehearsed.TryGetTarget(out var rehearsed) || rehearsed != scene))
                {
                    _rehearsed.SetTarget(scene);
                    Guarded(() => Rehearse(scene, sw, sh), "preparing the scene's drawing");
                    Guarded(() => Scene.Gather(scene), "gathering the scene");
                }
                // Cameras with a target (the minimap) draw first, before anything of the screen is drawn.
                // The software GPU finishes a target's drawing when the drawing moves on to another one:
                // switching away from the screen in the middle of its frame makes it draw the screen's
                // picture then, and showing the frame afterwards costs several milliseconds more than
                // when the screen's picture is drawn and shown at once. The minimap's own drawing is
                // small; finished when the screen takes over, the interface shows this frame's minimap.
                if (!EarlierWay) DrawTargetCameras(scene);
                // The first camera drawn to the screen clears it; only a screen no camera draws on is cleared here.
                if (EarlierWay || !_cameras.Any(c => c.TargetTexture == null)) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                bool first = true;
                foreach (var camera in _cameras)
                {
                    if (camera.TargetTexture != null) continue;
                    bool clear = first;
                    Guarded(() => Scene.Render(scene, camera, sw, sh, clear), "drawing the scene");
                    first = false;
                }
                var list = InterfaceSource?.Invoke();
                if (list != null) Guarded(() => Interface.Draw(list, sw, sh), "drawing the interface");
                if (WantsScreenPicture?.Invoke() == true) ScreenPicture?.Invoke(ReadScreen());

                // The earlier way drew them last, for the interface of the next frame.
                if (EarlierWay) DrawTargetCameras(scene);
            }
            finally
            {
                Raylib.EndDrawing();
                Frames++;
            }
        }
        finally { _inFrame = false; }
    }

    /// <summary>Every camera with a target (the minimap) draws into it.</summary>
    private void DrawTargetCameras(Scene scene)
    {
        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture == null) continue;
            var target = Gpu.Target(camera.TargetTexture);
            Raylib.BeginTextureMode(target);
            try { Guarded(() => Scene.Render(scene, camera, target.Texture.Width, target.Texture.Height, clear: true), "drawing a camera's picture"); }
            finally { Raylib.EndTextureMode(); }
        }
    }

    private readonly WeakReference<Scene?> _rehearsed = new(null);

    /// <summary>Whether a scene's first frame rehearses its drawing (off only to measure first appearances without it).</summary>
    public static bool RehearsesScenes { get; set; } = true;

    /// <summary>How long the last rehearsal of a scene's drawing took (benchmarks).</summary>
    public double RehearsalMs { get; private set; }

    /// <summary>Every camera draws the scene's kinds of things once (see <see cref="SceneRenderer.Rehearse"/>), into the screen or its own target.</summary>
    private void Rehearse(Scene scene, int sw, int sh)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture == null)
            {
                Scene.Rehearse(scene, camera, sw, sh);
                continue;
            }
            var target = Gpu.Target(camera.TargetTexture);
            Raylib.BeginTextureMode(target);
            try { Scene.Rehearse(scene, camera, target.Texture.Width, target.Texture.Height); }
            finally { Raylib.EndTextureMode(); }
        }
        Rlgl.DrawRenderBatchActive();
        RehearsalMs = clock.Elapsed.TotalMilliseconds;
    }

    private void SortedCameras(Scene scene)
    {
        _cameras.Clear();
        foreach (var c in scene.ActiveComponents<Camera>()) _cameras.Add(c);
        // A stable sort by depth: equal depths keep their creation order.
        var ordered = _cameras.Select((c, i) => (c, i)).OrderBy(x => x.c.Depth).ThenBy(x => x.i).Select(x => x.c).ToList();
        _cameras.Clear();
        _cameras.AddRange(ordered);
    }

    /// <summary>A drawing failure is logged once per kind and the frame goes on.</summary>
    private void Guarded(Action draw, string what)
    {
        try { draw(); }
        catch (Exception ex)
        {
            string key = what + ex.GetType().Name + ex.Message;
            if (_reported.Count < 100 && _reported.Add(key)) _log.Exception(ex, "[Window] " + what);
        }
    }

    /// <summary>The finished picture on the screen, top row first, opaque.</summary>
    public RgbaImage ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { return Copy(image, flip: false); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Renders the camera once into an off-screen picture of that size, with the camera's own aspect.</summary>
    public RgbaImage RenderToImage(Camera camera, int width, int height)
    {
        var into = new CapturePixels(width, height);
        var reading = Begin(camera, into);
        while (!reading.Step()) { }
        var pixels = GC.AllocateUninitializedArray<byte>(checked(width * height * 4));
        for (int y = 0; y < height; y++) into.ReadRgba(y, pixels.AsSpan(y * width * 4, width * 4));
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>
    /// Rows of the picture drawn at a time on the capture's frame; zero (the default) follows
    /// <see cref="CaptureBands"/>. A picture taller than this is drawn as horizontal strips, one after
    /// the other through one strip-sized target, each read back before the next is drawn: the GPU then
    /// holds a strip's colour and depth instead of the whole picture's (about 67 MB for 2550 × 3300).
    /// Every strip is drawn with the whole picture's projection and a viewport moved down by the strip's
    /// place, so each pixel lands where it would in a whole-size target; a software GPU may still round
    /// a few interpolated colours one step differently (a few bytes in a million).
    /// </summary>
    public int StripRows { get; set; }

    /// <summary>
    /// Rows of the kept target: a strip, or a band of the picture when it is drawn in bands (the drawing
    /// that cannot be held uses the same target, in strips of a band), or the whole picture.
    /// </summary>
    private int StripHeight(int height) =>
        StripRows > 0 ? Math.Min(StripRows, height)
        : CaptureBands > 1 ? (height + CaptureBands - 1) / CaptureBands
        : height;

    /// <summary>Makes the off-screen target for pictures of this size (a band or strip of it; making one takes milliseconds) unless it has that size already.</summary>
    public void Prepare(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxCaptureSide || height > MaxCaptureSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"an off-screen picture of {width} × {height} cannot be made");
        int rows = StripHeight(height);
        if (_hasCapture && _capture.Texture.Width == width && _capture.Texture.Height == rows) return;
        if (_hasCapture) Raylib.UnloadRenderTexture(_capture);
        _capture = Raylib.LoadRenderTexture(width, rows);
        _hasCapture = _capture.Id != 0;
        if (!_hasCapture) throw new InvalidOperationException($"the GPU could not make a {width} × {rows} picture");
    }

    /// <summary>
    /// Draws the strip of the picture whose bottom is row <paramref name="bottom"/> (counted from the
    /// picture's bottom, as the GPU counts) into the kept target.
    /// </summary>
    private void RenderStrip(Camera camera, int width, int height, int bottom)
        => DrawAsWhole(width, height, bottom, () => Scene.Render(camera.Scene, camera, width, height, clear: true));

    /// <summary>
    /// Draws into the kept target as into the whole picture of <paramref name="width"/> × <paramref name="height"/>
    /// (its projection, its 2D coordinates and the camera's aspect follow from that size), with the
    /// viewport moved down so that the picture's rows from <paramref name="bottom"/> up land in the
    /// target's rows from its bottom on.
    /// </summary>
    private void DrawAsWhole(int width, int height, int bottom, Action draw)
    {
        var whole = _capture;
        whole.Texture.Width = width;
        whole.Texture.Height = height;
        Raylib.BeginTextureMode(whole);
        try
        {
            Rlgl.Viewport(0, -bottom, width, height);
            Scene.PictureBottom = bottom;
            try { draw(); }
            finally { Scene.PictureBottom = 0; }
        }
        finally { Raylib.EndTextureMode(); }
    }

    /// <summary>
    /// Horizontal bands a capture is drawn in, one a frame, from the frame after the capture's on: the
    /// software GPU's work for a whole picture of 2550 × 3300 is several of the game's frames, so each
    /// frame takes a share of it. What the picture shows is held at the capture's frame (see
    /// <see cref="SceneRenderer.Hold"/>), so the bands show one moment whatever the scene does meanwhile.
    /// Each band is drawn into a target one band tall (its colour and depth about 8 MB instead of the
    /// whole picture's 67 MB), with the whole picture's projection and the viewport moved down by the
    /// band's place, as strips are. The software GPU rounds a few positions and interpolated colours
    /// differently then: a few bytes in 100 000 one step off and, now and then, one lone pixel on a
    /// triangle's very edge further off; nothing a player can see. One draws the whole picture on the
    /// capture's frame, into a target of its full size, as before.
    /// </summary>
    public int CaptureBands { get; set; } = 8;

    private BandedReadBack? _banding;

    /// <summary>The kept capture target's size (its colour and depth buffers), or none before the first.</summary>
    public (int width, int height)? CaptureTargetSize => _hasCapture ? (_capture.Texture.Width, _capture.Texture.Height) : null;

    /// <summary>
    /// Renders the camera into the kept target and reads its rows back into the kept buffer: drawn in
    /// bands over this frame and the next ones where the view can be held, otherwise drawn now.
    /// </summary>
    public ICaptureReadBack Begin(Camera camera, CapturePixels into)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // An earlier capture still being drawn shares the target: it is finished first.
        _banding?.Finish();
        Prepare(into.Width, into.Height);
        if (!_inFrame) Gpu.BeginFrame();
        RehearseCapture(camera, into.Width, into.Height);
        Scene.Gather(camera.Scene);
        ICaptureReadBack reading;
        if (StripRows <= 0 && CaptureBands > 1 && camera.Scene is { } scene && Scene.Hold(scene, camera) is { } held)
            reading = _banding = new BandedReadBack(this, held, into, CaptureBands);
        else
        {
            var strips = new ReadBack(this, camera, into);
            // Every strip but the top one is drawn and read now: they share the one target, and all of
            // them must show this frame's scene. The top strip's drawing is only queued; the GPU may
            // finish it while the next frame is under way, when its rows are read.
            while (!strips.LastStripQueued) strips.DrawAndReadStrip();
            reading = strips;
        }
        CaptureRenderMs.Add(sw.Elapsed.TotalMilliseconds);
        return reading;
    }

    /// <summary>
    /// Draws the held view's rows from <paramref name="from"/> up to <paramref name="to"/> (from the
    /// picture's bottom) into the kept target's rows from its bottom on.
    /// </summary>
    private void RenderBand(SceneRenderer.HeldView held, int width, int height, int from, int to)
    {
        if (!_hasCapture) throw new InvalidOperationException("the capture's target is gone");
        if (to - from > _capture.Texture.Height) throw new InvalidOperationException($"a band of {to - from} rows does not fit the capture's target of {_capture.Texture.Height}");
        DrawAsWhole(width, height, from, () => Scene.RenderHeld(held, width, height, 0, to - from));
    }

    /// <summary>
    /// A capture drawn a band a frame from its held view: the capture's frame only holds the view; each
    /// later frame reads the band drawn on the frame before (the GPU finished it when that frame was
    /// shown) and draws the next one. The held view is given back when the last band is read.
    /// </summary>
    private sealed class BandedReadBack(WindowRenderer renderer, SceneRenderer.HeldView held, CapturePixels into, int bands) : ICaptureReadBack
    {
        private readonly int _rows = (into.Height + bands - 1) / bands;
        private int _drawn;   // rows from the bottom drawn
        private int _read;    // rows from the bottom in the buffer
        private int _bottom;  // the picture's row at the target's bottom (the last band drawn starts there)

        public bool IsDone => _read >= into.Height;

        public bool Step()
        {
            if (IsDone) return true;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                ReadDrawn();
                if (_drawn < into.Height) DrawNext();
            }
            catch
            {
                Done();
                throw;
            }
            renderer.ReadBackMs.Add(sw.Elapsed.TotalMilliseconds);
            return IsDone;
        }

        /// <summary>Draws and reads what is left now (another capture needs the target).</summary>
        public void Finish()
        {
            try
            {
                while (!IsDone)
                {
                    if (_drawn > _read) ReadDrawn();
                    if (_drawn < into.Height) DrawNext();
                }
            }
            finally { Done(); }
        }

        private void DrawNext()
        {
            int to = Math.Min(into.Height, _drawn + _rows);
            renderer.RenderBand(held, into.Width, into.Height, _drawn, to);
            _bottom = _drawn;
            _drawn = to;
        }

        private void ReadDrawn()
        {
            if (_drawn <= _read) return;
            renderer.ReadInto(into, _read, _drawn - _read, _read - _bottom);
            _read = _drawn;
            if (IsDone) Done();
        }

        private void Done()
        {
            held.Dispose();
            if (renderer._banding == this) renderer._banding = null;
        }
    }

    private readonly WeakReference<Scene?> _captureRehearsed = new(null);
    private uint _captureRehearsedTarget;

    /// <summary>
    /// The capture's target has buffers of its own kinds, and the capture's camera sees the ghosts:
    /// the first drawing of a ghost's body, see-through and glowing, into it makes the software GPU
    /// build its code for those combinations, tens of milliseconds. The scene's first capture (the
    /// warm-up at scene start) draws every kind of thing once into the target before its own picture,
    /// which clears the target and covers it, so the first ghost captured does not pay for it.
    /// </summary>
    private void RehearseCapture(Camera camera, int width, int height)
    {
        if (!RehearsesScenes) return;
        if (camera.Scene is not { } scene) return;
        if (_captureRehearsedTarget == _capture.Id && _captureRehearsed.TryGetTarget(out var done) && done == scene) return;
        _captureRehearsed.SetTarget(scene);
        _captureRehearsedTarget = _capture.Id;
        var whole = _capture;
        whole.Texture.Width = width;
        whole.Texture.Height = height;
        Raylib.BeginTextureMode(whole);
        try { Guarded(() => Scene.Rehearse(scene, camera, width, height), "preparing the capture's drawing"); }
        finally { Raylib.EndTextureMode(); }
    }

    /// <summary>
    /// How long each capture's drawing (all its strips but the last one's read) and each later read of
    /// its last strip took on the frame (benchmarks).
    /// </summary>
    public List<double> CaptureRenderMs { get; } = new();
    public List<double> ReadBackMs { get; } = new();

    private static bool s_directReadFailed;

    private sealed class ReadBack(WindowRenderer renderer, Camera camera, CapturePixels into) : ICaptureReadBack
    {
        private readonly int _strip = renderer.StripHeight(into.Height);
        private int _drawn;   // rows from the bottom whose drawing has been queued
        private int _read;    // rows from the bottom in the buffer

        public bool IsDone => _read >= into.Height;

        public bool LastStripQueued => _drawn >= into.Height;

        /// <summary>Reads the strip already drawn, if any, then draws the next one; the last is left queued.</summary>
        public void DrawAndReadStrip()
        {
            if (_drawn > _read) ReadDrawn();
            int bottom = _drawn;
            renderer.RenderStrip(camera, into.Width, into.Height, bottom);
            _drawn = Math.Min(into.Height, bottom + _strip);
        }

        public bool Step()
        {
            if (_read >= into.Height) return true;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            ReadDrawn();
            renderer.ReadBackMs.Add(sw.Elapsed.TotalMilliseconds);
            return _read >= into.Height;
        }

        private void ReadDrawn()
        {
            int rows = _drawn - _read;
            if (rows <= 0) return;
            renderer.ReadInto(into, _read, rows, 0);
            _read += rows;
        }
    }

    /// <summary>
    /// Reads <paramref name="rows"/> rows of the kept target, from its row <paramref name="source"/>
    /// (counted from its bottom), into the buffer's rows from <paramref name="from"/> (bottom row first).
    /// </summary>
    private void ReadInto(CapturePixels into, int from, int rows, int source)
    {
        if (!_hasCapture) throw new InvalidOperationException("the capture's target is gone");
        if (rows <= 0) return;
        if (!s_directReadFailed)
        {
            try
            {
                ReadRows(_capture.Id, into, from, rows, source);
                into.BottomUp = true;
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                s_directReadFailed = true;
                _log.Warning("[Window] Reading a capture by rows is not available here (" + ex.Message + "); it is read through the toolkit");
            }
        }
        // The toolkit's own read-back: the whole target, bottom row first as the GPU holds it.
        var image = Raylib.LoadImageFromTexture(_capture.Texture);
        try
        {
            var strip = Copy(image, flip: false);
            int row = into.Width * 4;
            for (int y = 0; y < rows; y++) into.WriteRgba(from + y, strip.Pixels.AsSpan((source + y) * row, row));
            into.BottomUp = true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private const uint GlRgb = 0x1907, GlUnsignedByte = 0x1401, GlPackAlignment = 0x0D05;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern void GlReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static extern void GlPixelStorei(uint name, int value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(uint name, int* value);

    /// <summary>
    /// The target's <paramref name="count"/> rows from its row <paramref name="source"/> (from its
    /// bottom, the GPU's first row) straight into the kept buffer's rows from <paramref name="from"/>
    /// on, as RGB: rows packed without padding (a row of 2550 pixels is not a multiple of four bytes).
    /// </summary>
    private static void ReadRows(uint framebuffer, CapturePixels into, int from, int count, int source)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        int alignment = 4;
        GlGetIntegerv(GlPackAlignment, &alignment);
        GlPixelStorei(GlPackAlignment, 1);
        try
        {
            fixed (byte* p = into.Pixels)
                GlReadPixels(0, source, into.Width, count, GlRgb, GlUnsignedByte, p + (long)from * into.RowBytes);
        }
        finally
        {
            GlPixelStorei(GlPackAlignment, alignment);
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>
    /// RGBA rows top first with alpha forced to 255: see-through drawing leaves alpha below 255 in a
    /// render texture, and the pictures are meant as opaque photos. A capture is 33 MB: its rows are
    /// copied in parallel bands, a vector at a time, into an array that is not cleared first.
    /// </summary>
    internal static RgbaImage Copy(Raylib_cs.Image image, bool flip)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height, row = w * 4;
        var pixels = GC.AllocateUninitializedArray<byte>(checked(row * h));
        var src = (byte*)image.Data;
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        int bands = Math.Clamp(h / 64, 1, 16);
        ParallelRows.Shared.For(bands, band =>
        {
            var opaque = new System.Numerics.Vector<uint>(alpha);
            int n = System.Numerics.Vector<uint>.Count;
            for (int y = h * band / bands, end = h * (band + 1) / bands; y < end; y++)
            {
                var from = new ReadOnlySpan<uint>(src + (long)(flip ? h - 1 - y : y) * row, w);
                var to = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan(y * row, row));
                int x = 0;
                for (; x <= w - n; x += n) (new System.Numerics.Vector<uint>(from[x..]) | opaque).CopyTo(to[x..]);
                for (; x < w; x++) to[x] = from[x] | alpha;
            }
        });
        return new RgbaImage(w, h, pixels);
    }

    public void Dispose()
    {
        _banding = null;
        if (_hasCapture) Raylib.UnloadRenderTexture(_capture);
        _hasCapture = false;
        Scene.Dispose();
        Fonts.Dispose();
        Gpu.Dispose();
    }
}
