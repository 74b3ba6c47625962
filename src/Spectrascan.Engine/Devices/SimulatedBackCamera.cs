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
        var job = new Job(pano, columns, rgba, width, height, tanV, ax, ay, az, Math.Clamp(Noise, 0, 64),
            (int)((uint)(Interlocked.Increment(ref _frameNumber) * 2654435761u) >> 16));
        if (width * height < SerialBelow) job.Rows(0, height);
        else
        {
            // The frame waits for this picture: its rows go to the frame's own helpers, never the shared pool.
            int bands = Math.Min(height, Environment.ProcessorCount * 2);
            ParallelRows.Shared.For(bands, band => job.Rows(band * height / bands, (band + 1) * height / bands));
        }
    }

    /// <summary>One picture being filmed; its rows can be drawn on several threads.</summary>
    private sealed class Job(CubePanorama pano, float[] columns, byte[] rgba, int width, int height, float tanV,
        Vector3 ax, Vector3 ay, Vector3 az, int noise, int noiseStart)
    {
        public void Rows(int from, int to)
        {
            var texels = pano.Texels;
            int n = pano.FaceSize;
            float half = n * 0.5f;
            var cols = columns;
            var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
            var table = NoiseTable;
            float axX = ax.X, axY = ax.Y, axZ = ax.Z;
            for (int j = from; j < to; j++)
            {
                float yn = (1f - (j + 0.5f) / height * 2f) * tanV;
                float bx = yn * ay.X - az.X, by = yn * ay.Y - az.Y, bz = yn * ay.Z - az.Z;
                int o = j * width;
                int k = (noiseStart + j * 977) & 0xFFFF;
                for (int i = 0; i < width; i++, o++)
                {
                    float c = cols[i];
                    float x = bx + c * axX, y = by + c * axY, z = bz + c * axZ;
                    float fx = MathF.Abs(x), fy = MathF.Abs(y), fz = MathF.Abs(z);
                    int face;
                    float u, v, inv;
                    if (fx >= fy && fx >= fz)
                    {
                        inv = 1f / fx;
                        if (x > 0) { face = 0; u = -z * inv; } else { face = 1; u = z * inv; }
                        v = y * inv;
                    }
                    else if (fy >= fz)
                    {
                        inv = 1f / fy;
                        u = x * inv;
                        if (y > 0) { face = 2; v = -z * inv; } else { face = 3; v = z * inv; }
                    }
                    else
                    {
                        inv = 1f / fz;
                        if (z > 0) { face = 4; u = x * inv; } else { face = 5; u = -x * inv; }
                        v = y * inv;
                    }
                    int ti = (int)((u + 1f) * half), tj = (int)((1f - v) * half);
                    if ((uint)ti >= (uint)n) ti = ti < 0 ? 0 : n - 1;
                    if ((uint)tj >= (uint)n) tj = tj < 0 ? 0 : n - 1;
                    uint t = texels[(face * n + tj) * n + ti];
                    if (noise > 0)
                    {
                        int e = table[k] * noise / 3;
                        k = (k + 1) & 0xFFFF;
                        int r = (int)(t & 0xFF) + e, g = (int)((t >> 8) & 0xFF) + e, b = (int)((t >> 16) & 0xFF) + e;
                        r = r < 0 ? 0 : r > 255 ? 255 : r;
                        g = g < 0 ? 0 : g > 255 ? 255 : g;
                        b = b < 0 ? 0 : b > 255 ? 255 : b;
                        t = (uint)r | (uint)g << 8 | (uint)b << 16;
                    }
                    dst[o] = t | 0xFF000000u;
                }
            }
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
