using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// The back camera of the simulated phone: it films a panorama (the built-in room, or a picture the
/// player gives) from the device's current orientation, at the size asked for (640 × 480 unless told
/// otherwise), with a little sensor noise. Drawing a frame looks each pixel up in a cube of
/// precomputed pictures, so it is cheap enough for every frame.
/// </summary>
public sealed class SimulatedBackCamera
{
    public const string DefaultName = "Simulated back camera";
    public const int DefaultWidth = 640, DefaultHeight = 480;

    private readonly Func<Quaternion> _orientation;
    private readonly Func<CubePanorama> _makePanorama;
    private CubePanorama? _panorama;
    private readonly object _gate = new();
    private static readonly sbyte[] NoiseTable = MakeNoise();
    private int _frameNumber;
    internal static int SerialBelow = 40_000;

    /// <param name="orientation">The device's orientation (right-handed, reference z up), read for every frame.</param>
    /// <param name="panorama">Makes the panorama on first use (the built-in room when null).</param>
    public SimulatedBackCamera(Func<Quaternion> orientation, Func<CubePanorama>? panorama = null, string name = DefaultName)
    {
        _orientation = orientation;
        _makePanorama = panorama ?? (() => RoomPanorama.Shared);
        Name = name;
    }

    public string Name { get; }
    public CameraDeviceInfo Info => new(Name, IsFrontFacing: false);

    /// <summary>
    /// The view the picture will fill: its vertical field of view in degrees and its width-to-height
    /// ratio. The picture is drawn so that, stretched to cover that view, it matches the scene camera.
    /// </summary>
    public float ViewFieldOfView { get; set; } = 60f;
    public float ViewAspect { get; set; } = 16f / 9f;

    /// <summary>Sensor noise: the largest change of a channel, 0 to turn it off.</summary>
    public int Noise { get; set; } = 3;

    /// <summary>What the camera reports about its picture (a phone's camera may be mounted turned).</summary>
    public int RotationAngle { get; set; }
    public bool VerticallyMirrored { get; set; }

    public CubePanorama Panorama
    {
        get
        {
            if (_panorama != null) return _panorama;
            lock (_gate) return _panorama ??= _makePanorama();
        }
    }

    /// <summary>Builds the panorama now (so the first frame does not wait for it).</summary>
    public void Prepare() => _ = Panorama;

    public ICameraFrameSource CreateSource() => new Source(this);

    /// <summary>Tangents of half the horizontal and vertical angles a picture of that size covers.</summary>
    public (float tanH, float tanV) HalfAngles(int width, int height)
    {
        float aspect = (float)width / height;
        float tanViewV = MathF.Tan(Math.Clamp(ViewFieldOfView, 1f, 170f) * 0.5f * MathF.PI / 180f);
        float viewAspect = ViewAspect > 0 && float.IsFinite(ViewAspect) ? ViewAspect : 16f / 9f;
        if (aspect <= viewAspect)
        {
            // Narrower than the view: its width spans the view's width, its top and bottom are cut.
            float tanH = tanViewV * viewAspect;
            return (tanH, tanH / aspect);
        }
        return (tanViewV * aspect, tanViewV);
    }

    /// <summary>Draws one picture (RGBA rows, top row first) seen with a device orientation.</summary>
    public void Render(Quaternion orientation, int width, int height, byte[] rgba)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4) throw new ArgumentException("picture buffer too small");
        var pano = Panorama;
        var (tanH, tanV) = HalfAngles(width, height);
        // The device's axes in the scene's axes (x east, y up, z north): the reference frame's y and z swap.
        static Vector3 Swap(Vector3 v) => new(v.X, v.Z, v.Y);
        var ax = Swap(Vector3.Transform(Vector3.UnitX, orientation));
        var ay = Swap(Vector3.Transform(Vector3.UnitY, orientation));
        var az = Swap(Vector3.Transform(Vector3.UnitZ, orientation));
        var columns = new float[width];
        for (int i = 0; i < width; i++) columns[i] = ((i + 0.5f) / width * 2f - 1f) * tanH;
        int noise = Math.Clamp(Noise, 0, 64);
        int frame = Interlocked.Increment(ref _frameNumber);
        int noiseStart = (int)((uint)(frame * 2654435761u) >> 16);

        void Row(int j)
        {
            float yn = (1f - (j + 0.5f) / height * 2f) * tanV;
            var rowBase = yn * ay - az;
            int o = j * width * 4;
            int n = (noiseStart + j * 977) & 0xFFFF;
            for (int i = 0; i < width; i++, o += 4)
            {
                float c = columns[i];
                uint t = pano.Sample(rowBase.X + c * ax.X, rowBase.Y + c * ax.Y, rowBase.Z + c * ax.Z);
                int r = (int)(t & 0xFF), g = (int)((t >> 8) & 0xFF), b = (int)((t >> 16) & 0xFF);
                if (noise > 0)
                {
                    int e = NoiseTable[n] * noise / 3;
                    n = (n + 1) & 0xFFFF;
                    r += e; g += e; b += e;
                    r = r < 0 ? 0 : r > 255 ? 255 : r;
                    g = g < 0 ? 0 : g > 255 ? 255 : g;
                    b = b < 0 ? 0 : b > 255 ? 255 : b;
                }
                rgba[o] = (byte)r;
                rgba[o + 1] = (byte)g;
                rgba[o + 2] = (byte)b;
                rgba[o + 3] = 255;
            }
        }

        if (width * height < SerialBelow)
            for (int j = 0; j < height; j++) Row(j);
        else
        {
            int bands = Math.Min(height, Environment.ProcessorCount * 2);
            Parallel.For(0, bands, band =>
            {
                int from = band * height / bands, to = (band + 1) * height / bands;
                for (int j = from; j < to; j++) Row(j);
            });
        }
    }

    private static sbyte[] MakeNoise()
    {
        var rng = new Random(12345);
        var t = new sbyte[65536];
        // Triangular noise from −3 to 3: mostly small.
        for (int i = 0; i < t.Length; i++) t[i] = (sbyte)(rng.Next(0, 4) + rng.Next(0, 4) - 3);
        return t;
    }

    /// <summary>One opened picture of the camera: draws a frame every time the game asks for one.</summary>
    private sealed class Source(SimulatedBackCamera camera) : ICameraFrameSource
    {
        private CameraFrame? _frame;
        private bool _running;

        public string DeviceName => camera.Name;
        public string? LostReason => null;
        public int RotationAngle => camera.RotationAngle;
        public bool VerticallyMirrored => camera.VerticallyMirrored;

        public void Start(int requestedWidth, int requestedHeight)
        {
            int w = requestedWidth > 0 ? Math.Min(requestedWidth, 4096) : DefaultWidth;
            int h = requestedHeight > 0 ? Math.Min(requestedHeight, 4096) : requestedWidth > 0 ? Math.Max(1, w * 3 / 4) : DefaultHeight;
            if (_frame == null || _frame.Width != w || _frame.Height != h) _frame = new CameraFrame(w, h, new byte[w * h * 4]);
            _running = true;
        }

        public void Stop() => _running = false;

        public CameraFrame? NextFrame()
        {
            if (!_running || _frame == null) return null;
            camera.Render(camera._orientation(), _frame.Width, _frame.Height, _frame.Rgba);
            return _frame;
        }
    }
}
