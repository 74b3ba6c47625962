using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>A webcam for tests: it delivers the picture a test sets, every frame, and can vanish.</summary>
internal sealed class TestWebcam(string name, bool front = false) : ICameraProvider, ICameraFrameSource
{
    public bool Present = true;
    public int Starts;
    public (int w, int h) Requested;
    public CameraFrame? Picture;

    public string DeviceName => name;
    public string? LostReason { get; set; }
    public int RotationAngle { get; set; }
    public bool VerticallyMirrored { get; set; }

    public IReadOnlyList<CameraDeviceInfo> Enumerate() => Present ? [new CameraDeviceInfo(name, front)] : [];
    public ICameraFrameSource? CreateSource(string n) => Present && n == name ? this : null;
    public void Start(int w, int h) { Starts++; Requested = (w, h); }
    public void Stop() { }
    public CameraFrame? NextFrame() => Present ? Picture : null;

    public void Show(int w, int h, byte grey = 100)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = grey; px[i + 3] = 255; }
        Picture = new CameraFrame(w, h, px);
    }
}

/// <summary>Motion sensors a test sets directly.</summary>
internal sealed class TestPose : IDevicePose
{
    public bool HasGyroscope { get; set; } = true;
    public bool GyroEnabled { get; set; }
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
}

internal static class CameraHosts
{
    /// <summary>The whole game on the simulated phone, set up as a test asks.</summary>
    public static HeadlessHost Game(DeviceOptions? devices = null, ISettingsStore? settings = null, Action<Scene>? configure = null,
        float realDeltaTime = 1f / 60f, params ICameraProvider[] webcams)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Devices = devices ?? new DeviceOptions(),
            Settings = settings,
            Configure = configure,
            RealDeltaTime = realDeltaTime,
        });
        foreach (var w in webcams) host.Devices.Cameras.AddProvider(w);
        host.Devices.Phone.Tremor = 0.02f;
        return host;
    }

    /// <summary>Settings of an installation that has already started the camera once.</summary>
    public static MemorySettingsStore NotFirstRun()
    {
        var s = new MemorySettingsStore();
        s.SetInt(WebcamQuadController.IsFirstKey, 1);
        return s;
    }

    public static T Find<T>(this HeadlessHost host) where T : Component => host.Scene.AllComponents<T>().First();

    public static SceneObject Object(this HeadlessHost host, string name) => host.Scene.AllObjects().First(o => o.Name == name);

    /// <summary>The main camera's heading in degrees: where its forward vector points, laid flat (atan2(x, z)).</summary>
    public static float Heading(this HeadlessHost host) => Heading(host.Scene.MainCamera!.Transform.Forward);

    public static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>The signed smallest difference of two angles in degrees.</summary>
    public static float AngleBetween(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>A scene with nothing but what a test puts in it, and the given sensors and cameras (none by default).</summary>
    public static Scene Bare(IDevicePose? pose = null, ICameraDevices? cameras = null, CameraPermission? permission = null)
    {
        var platform = new PlatformServices();
        if (pose != null) platform.Pose = pose;
        platform.Cameras = cameras ?? new NoCameras();
        if (permission != null) platform.CameraPermission = permission;
        return new Scene(platform);
    }
}

/// <summary>A machine without cameras.</summary>
internal sealed class NoCameras : ICameraDevices
{
    public IReadOnlyList<CameraDeviceInfo> Devices => [];
    public LiveCameraTexture? Open(string? deviceName = null, int requestedWidth = 0, int requestedHeight = 0) => null;
}
