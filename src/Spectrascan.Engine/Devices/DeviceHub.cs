namespace Spectrascan.Engine;

/// <summary>A kind of real camera the machine may have (webcams).</summary>
public interface ICameraProvider
{
    /// <summary>The cameras present now, in the provider's order.</summary>
    IReadOnlyList<CameraDeviceInfo> Enumerate();

    /// <summary>A picture source on the named camera, or null when it is not there.</summary>
    ICameraFrameSource? CreateSource(string name);
}

/// <summary>
/// The machine's cameras: the real ones of every provider, and the simulated back camera, which is
/// always there. The default camera comes first: the one asked for by name, else the first real
/// camera, else the simulated one. A camera that is lost while running is replaced by the simulated one.
/// </summary>
public sealed class CameraDeviceList : ICameraDevices
{
    private readonly List<ICameraProvider> _providers = new();
    private readonly List<LiveCameraTexture> _open = new();
    private readonly Log? _log;
    private string? _preferred;
    private bool _preferredMissingLogged;

    public CameraDeviceList(SimulatedBackCamera simulated, string? preferredName = null, Log? log = null)
    {
        Simulated = simulated;
        _preferred = string.IsNullOrWhiteSpace(preferredName) ? null : preferredName;
        _log = log;
    }

    public SimulatedBackCamera Simulated { get; }

    /// <summary>The camera the game opens when it names none (the --camera option).</summary>
    public string? PreferredName
    {
        get => _preferred;
        set { _preferred = string.IsNullOrWhiteSpace(value) ? null : value; _preferredMissingLogged = false; }
    }

    public void AddProvider(ICameraProvider provider) => _providers.Add(provider);

    /// <summary>Textures that are playing.</summary>
    public IReadOnlyList<LiveCameraTexture> Playing => _open.Where(t => t.IsPlaying).ToList();

    public IReadOnlyList<CameraDeviceInfo> Devices
    {
        get
        {
            var real = new List<(CameraDeviceInfo info, ICameraProvider provider)>();
            foreach (var p in _providers)
            {
                try
                {
                    foreach (var d in p.Enumerate()) real.Add((d, p));
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    _log?.Warning($"Could not list cameras: {ex.Message}");
                }
            }
            var all = new List<CameraDeviceInfo>(real.Count + 1);
            all.AddRange(real.Select(r => r.info));
            all.Add(Simulated.Info);
            int chosen = 0;
            if (_preferred != null)
            {
                int i = all.FindIndex(d => string.Equals(d.Name, _preferred, StringComparison.Ordinal));
                if (i < 0) i = all.FindIndex(d => string.Equals(d.Name, _preferred, StringComparison.OrdinalIgnoreCase));
                if (i >= 0) chosen = i;
                else if (!_preferredMissingLogged)
                {
                    _preferredMissingLogged = true;
                    _log?.Warning($"Camera '{_preferred}' not found; cameras here: {string.Join(", ", all.Select(d => "'" + d.Name + "'"))}. Using '{all[0].Name}'");
                }
            }
            if (chosen > 0)
            {
                var first = all[chosen];
                all.RemoveAt(chosen);
                all.Insert(0, first);
            }
            return all;
        }
    }

    public LiveCameraTexture? Open(string? deviceName = null, int requestedWidth = 0, int requestedHeight = 0)
    {
        string name = string.IsNullOrEmpty(deviceName) ? Devices[0].Name : deviceName;
        ICameraFrameSource? source = null;
        if (string.Equals(name, Simulated.Name, StringComparison.Ordinal)) source = Simulated.CreateSource();
        else
        {
            foreach (var p in _providers)
            {
                try { source = p.CreateSource(name); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    _log?.Warning($"Could not open camera '{name}': {ex.Message}");
                }
                if (source != null) break;
            }
        }
        if (source == null) return null;
        var texture = new LiveCameraTexture(source, requestedWidth, requestedHeight, _log,
            source.DeviceName != Simulated.Name ? Simulated.CreateSource : null);
        texture.Started = t => { if (!_open.Contains(t)) _open.Add(t); };
        return texture;
    }

    /// <summary>Takes the newest picture of every playing texture (main thread, once per frame).</summary>
    public void Update()
    {
        // Stopped textures leave the list (a scene reload stops the old scene's); playing again puts them back.
        _open.RemoveAll(static t => !t.IsPlaying);
        for (int i = 0; i < _open.Count; i++) _open[i].Update();
    }

    /// <summary>Stops every texture (shutting down).</summary>
    public void StopAll()
    {
        foreach (var t in _open) t.Stop();
        _open.Clear();
    }
}

/// <summary>
/// The phone's devices as the game reaches them: cameras, the camera permission and the motion
/// sensors. The host updates it once per frame, before the game's behaviours read it.
/// </summary>
public sealed class DeviceHub
{
    public DeviceHub(CameraDeviceList cameras, DevicePose pose, CameraPermission permission)
    {
        Cameras = cameras;
        Pose = pose;
        Permission = permission;
    }

    public CameraDeviceList Cameras { get; }
    public DevicePose Pose { get; }
    public CameraPermission Permission { get; }
    public SimulatedPhone Phone => Pose.Phone;
    public SimulatedBackCamera SimulatedCamera => Cameras.Simulated;

    /// <summary>Things to release when the game ends (gamepads, webcams).</summary>
    public List<IDisposable> Owned { get; } = new();

    /// <summary>The simulated phone with its back camera, and the permission kept in the settings.</summary>
    public static DeviceHub CreateSimulated(ISettingsStore settings, Log? log, bool hasGyroscope = true, bool grantCamera = false,
        string? cameraName = null, Func<CubePanorama>? panorama = null, int seed = 1)
    {
        var phone = new SimulatedPhone(seed);
        var pose = new DevicePose(phone, hasGyroscope, log);
        var camera = new SimulatedBackCamera(() => pose.Orientation, panorama);
        var cameras = new CameraDeviceList(camera, cameraName, log);
        return new DeviceHub(cameras, pose, new CameraPermission(settings, grantCamera, log));
    }

    /// <summary>Makes the devices reachable from the scene's behaviours.</summary>
    public void Register(PlatformServices platform)
    {
        platform.Devices = this;
        platform.Cameras = Cameras;
        platform.Pose = Pose;
        platform.CameraPermission = Permission;
    }

    /// <summary>One frame: the pose first, then the cameras, which film from it.</summary>
    public void Update(float realDeltaTime, IInput input)
    {
        Pose.Update(realDeltaTime, input);
        Cameras.Update();
    }

    public void Shutdown()
    {
        Cameras.StopAll();
        foreach (var d in Owned)
        {
            try { d.Dispose(); } catch (Exception ex) when (ex is not OutOfMemoryException) { }
        }
        Owned.Clear();
    }
}
