namespace Spectrascan.Engine;

/// <summary>Which kind of machine the game runs on.</summary>
public enum RuntimePlatform { Linux, Windows, MacOS, Android, IPhone }

/// <summary>
/// The phone's services as the game reaches them, one typed member each. The host fills them in (see
/// the game's host); the plain ones have a harmless stand-in, the ones a host must choose (the camera
/// renderer, the devices) fail with an error naming them when nobody supplied them, and the ones a
/// machine may lack (share sheet, clipboard, opener) are null there and the player is told so.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices()
    {
        Audio = new SilentAudioOutput(() => _realClock?.Invoke() ?? 0);
    }

    private Func<double>? _realClock;

    /// <summary>Lets silent sounds keep time with the scene's real clock.</summary>
    public void UseRealClock(Func<double> clock) => _realClock = clock;

    public ScreenInfo Screen { get; set; } = new();
    public RuntimePlatform Identity { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;
    public SystemLanguage Language { get; set; } = SystemLanguage.English;
    public AppPaths Paths { get; set; } = AppPaths.ForTemporaryUse();
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    public IPackagedResources Resources { get; set; } = new EmbeddedResources();
    public IRatePrompt RatePrompt { get; set; } = new CountingRatePrompt();
    public ISpeechSynthesizer Speech { get; set; } = new SilentSpeechSynthesizer();
    public IAudioOutput Audio { get; set; }
    public IInput Input { get; set; } = new ScriptedInput();
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();
    public IBackgroundWork Work { get; set; } = new InlineWork();
    /// <summary>Opens pictures, folders, links and the mail program; none where the machine has no way to.</summary>
    public IOpener? Opener { get; set; }
    /// <summary>
    /// Where the Ghostdex's files are written: beside the game on the desktop, one write after another
    /// in the order they were asked for; at once in the headless host.
    /// </summary>
    public IBackgroundWork Writes { get; set; } = new InlineWork();
    /// <summary>
    /// The wall clock: the dates of captures, the rate prompt's days, file stamps. The host supplies it
    /// (tests a fake one); the scene's own time (<see cref="GameTime"/>) is not read from it.
    /// </summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>What the player is told at the start of the hunt about what the machine lacks.</summary>
    public PlayerNotices Notices { get; } = new();

    /// <summary>The phone's share sheet; none where the machine has none (the share page says so).</summary>
    public IShareSheet? ShareSheet { get; set; }
    /// <summary>The clipboard; none where the machine has none (the copy buttons say so).</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>Draws a camera's view into a picture (the captures): the window's renderer, or a flat stand-in headless.</summary>
    public ICameraRenderer CameraRenderer
    {
        get => _cameraRenderer ?? throw Missing(nameof(CameraRenderer));
        set => _cameraRenderer = value;
    }
    private ICameraRenderer? _cameraRenderer;

    /// <summary>The run's devices (cameras, pose, camera permission), as the host set them up.</summary>
    public DeviceHub Devices
    {
        get => _devices ?? throw Missing(nameof(Devices));
        set => _devices = value;
    }
    private DeviceHub? _devices;

    /// <summary>The cameras the game can film with (the devices' own unless a test gives others).</summary>
    public ICameraDevices Cameras
    {
        get => _cameras ?? throw Missing(nameof(Cameras));
        set => _cameras = value;
    }
    private ICameraDevices? _cameras;

    /// <summary>The phone's orientation and motion sensors.</summary>
    public IDevicePose Pose
    {
        get => _pose ?? throw Missing(nameof(Pose));
        set => _pose = value;
    }
    private IDevicePose? _pose;

    /// <summary>The player's answer to the camera question.</summary>
    public CameraPermission CameraPermission
    {
        get => _permission ?? throw Missing(nameof(CameraPermission));
        set => _permission = value;
    }
    private CameraPermission? _permission;

    /// <summary>How the devices were set up for the run (the command line's camera and motion choices).</summary>
    public DeviceOptions DeviceOptions
    {
        get => _deviceOptions ?? throw Missing(nameof(DeviceOptions));
        set => _deviceOptions = value;
    }
    private DeviceOptions? _deviceOptions;

    private static InvalidOperationException Missing(string service)
        => new($"The platform has no {service}: the host must supply it (a test gives a stand-in).");
}

/// <summary>The app's folders: private data (the Ghostdex, the log), settings, and a cache.</summary>
public sealed record AppPaths(string DataDir, string ConfigDir, string CacheDir)
{
    public const string AppName = "spectrascan";
    /// <summary>The log file in the data folder (the previous run's beside it as ".1").</summary>
    public const string LogFileName = AppName + ".log";

    /// <summary>XDG folders ($XDG_DATA_HOME, $XDG_CONFIG_HOME, $XDG_CACHE_HOME or their defaults under the home folder).</summary>
    public static AppPaths FromEnvironment(string? dataDirOverride = null)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            // The XDG rules ignore relative paths.
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        string data = dataDirOverride != null ? Path.GetFullPath(dataDirOverride) : Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), AppName);
        return new AppPaths(data,
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppName),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppName));
    }

    /// <summary>Fresh folders under the temporary folder (tests, bare scenes).</summary>
    public static AppPaths ForTemporaryUse()
    {
        string root = Path.Combine(Path.GetTempPath(), "spectrascan-" + Guid.NewGuid().ToString("N"));
        return new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "cache"));
    }

    /// <summary>
    /// Creates a folder (and its parents) readable by its owner only, and makes an existing one of ours
    /// that others can write in owner-only; null, or what had to be left as it was (see <see cref="SafeFile.CreatePrivateFolder"/>).
    /// </summary>
    public static string? CreatePrivateDirectory(string path) => SafeFile.CreatePrivateFolder(path);
}

/// <summary>The rate-this-game prompt: a custom event counter and a show request it honours only when its own conditions hold.</summary>
public interface IRatePrompt
{
    void IncrementCustomEventCounter(int amount);
    void ShowIfConditionsMet();
}

/// <summary>Counts what it is asked (the headless stand-in; it never shows anything).</summary>
public sealed class CountingRatePrompt : IRatePrompt
{
    public int CustomEventCount { get; private set; }
    public int ShowRequests { get; private set; }
    public List<double> ShowRequestTimes { get; } = new();
    public Func<double>? Clock { get; set; }

    public void IncrementCustomEventCounter(int amount) => CustomEventCount += amount;

    public void ShowIfConditionsMet()
    {
        ShowRequests++;
        ShowRequestTimes.Add(Clock?.Invoke() ?? 0);
    }
}

/// <summary>
/// Where slow work (decoding a full-size picture) runs: beside the game on the desktop, so no frame
/// waits for it; at once in the headless host, so runs repeat exactly.
/// </summary>
public interface IBackgroundWork
{
    Task<T> Run<T>(Func<T> work);

    /// <summary>Quick work the player waits to see (a listing, a small picture already made): ahead of the queued slow jobs.</summary>
    Task<T> RunSoon<T>(Func<T> work) => Run(work);
}

public sealed class InlineWork : IBackgroundWork
{
    public Task<T> Run<T>(Func<T> work)
    {
        try { return Task.FromResult(work()); }
        catch (Exception ex) { return Task.FromException<T>(ex); }
    }
}
