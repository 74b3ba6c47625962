using Spectrascan.Engine;

namespace Spectrascan.Hosting;

/// <summary>How every host sets up a run: the seed, the language, the folders, the settings, the scene.</summary>
public class GameHostOptions
{
    public long Seed { get; set; }
    public SystemLanguage Language { get; set; } = SystemLanguage.English;
    /// <summary>The desktop's own language (what the settings' "System" language means); <see cref="Language"/> when null.</summary>
    public SystemLanguage? DesktopLanguage { get; set; }
    /// <summary>The app's folders; fresh temporary ones when null.</summary>
    public AppPaths? Paths { get; set; }
    /// <summary>Word files and other packaged resources; the game's own when null.</summary>
    public IPackagedResources? Resources { get; set; }
    public ISettingsStore? Settings { get; set; }
    /// <summary>Point the player's view at the newest live ghost every frame.</summary>
    public bool Watch { get; set; }
    /// <summary>The simulated phone, its camera and the camera permission (the command line's camera and motion choices).</summary>
    public DeviceOptions Devices { get; set; } = new();
    /// <summary>The wall clock of the run (capture dates, the rate prompt's days); the system's when null.</summary>
    public TimeProvider? Time { get; set; }
    /// <summary>Changes to the phone's services before the devices and the scene are made (what the machine is said to lack).</summary>
    public Action<PlatformServices>? Platform { get; set; }
    /// <summary>The lock the run holds on its catalogue (kept by whoever made it); none in tests.</summary>
    public CatalogueLock? Catalogue { get; set; }
    /// <summary>Build this scene instead of the game's (tests).</summary>
    public Action<Scene>? Build { get; set; }
    /// <summary>Changes to the scene after it is built and before it starts (tuning, extra objects, benchmarks).</summary>
    public Action<Scene>? Configure { get; set; }
}

/// <summary>
/// What a kind of host brings to the run: its input, its renderer's stand-in for capture pictures, its
/// text measures, its workers, its sound and sharing, and its devices. Everything else is the same for
/// every host and made by <see cref="GameHost"/>.
/// </summary>
public sealed class HostParts
{
    public required ICameraRenderer CameraRenderer { get; init; }
    /// <summary>The frame's input; scripted input set by code when null.</summary>
    public IInput? Input { get; init; }
    public ITextMeasurer? TextMeasurer { get; init; }
    public IBackgroundWork? Work { get; init; }
    public IBackgroundWork? Writes { get; init; }
    public IRatePrompt? RatePrompt { get; init; }
    public ISpeechSynthesizer? Speech { get; init; }
    public required (int Width, int Height) Screen { get; init; }
    /// <summary>The host's own services (sound, the share sheet), before the options' changes and the devices.</summary>
    public Action<PlatformServices>? Install { get; init; }
    /// <summary>The devices (cameras, pose, gamepads); the simulated phone when null.</summary>
    public Func<PlatformServices, DeviceOptions, Log, DeviceHub>? Devices { get; init; }
    /// <summary>Once the scene exists and before it is built (the window's hooks on it).</summary>
    public Action<Scene>? SceneMade { get; init; }
    /// <summary>After the game's scene is built and before the options' <see cref="GameHostOptions.Configure"/>.</summary>
    public Action<Scene>? Built { get; init; }
}

/// <summary>
/// The one place a run is put together and the owner of its frame. It makes the phone's services, the
/// devices and the scene (watch mode and the options' changes included), and steps the frame the
/// player gets: the host samples its input, the interface takes what it wants of it, the scene steps
/// (and draws), and the frame ends. The window and the headless host are thin variants that bring only
/// their window, renderer, input and sound (<see cref="HostParts"/>).
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly GameHostOptions _options;
    private readonly HostParts _parts;

    /// <param name="paths">The run's folders (the options' own, or ones the variant made for the run).</param>
    protected GameHost(GameHostOptions options, AppPaths paths, Log log, HostParts parts)
    {
        _options = options;
        _parts = parts;
        Log = log;
        Paths = paths;
        var platform = new PlatformServices
        {
            Language = options.Language,
            Paths = paths,
            Resources = options.Resources ?? GameResources.Packaged,
            Settings = options.Settings ?? new MemorySettingsStore(),
            Time = options.Time ?? TimeProvider.System,
        };
        // One wall clock for the run: the settings' quiet time too.
        platform.Settings.Clock = platform.Time;
        if (parts.RatePrompt != null) platform.RatePrompt = parts.RatePrompt;
        if (parts.Speech != null) platform.Speech = parts.Speech;
        if (parts.Input != null) platform.Input = parts.Input;
        if (parts.TextMeasurer != null) platform.TextMeasurer = parts.TextMeasurer;
        if (parts.Work != null) platform.Work = parts.Work;
        if (parts.Writes != null) platform.Writes = parts.Writes;
        platform.Screen.Width = Math.Max(1, parts.Screen.Width);
        platform.Screen.Height = Math.Max(1, parts.Screen.Height);
        platform.CameraRenderer = parts.CameraRenderer;
        parts.Install?.Invoke(platform);
        options.Platform?.Invoke(platform);
        Devices = (parts.Devices ?? DeviceSetup.Install)(platform, options.Devices, log);

        Scene = new Scene(platform, options.Seed, log);
        platform.UseRealClock(() => Scene.Time.RealTime);
        GameSystems.Of(Scene).Language = new LanguageChoice(options.DesktopLanguage ?? options.Language);
        GameSystems.Of(Scene).Catalogue = options.Catalogue;
        parts.SceneMade?.Invoke(Scene);
        Scene.Load(Build);
    }

    private void Build(Scene scene)
    {
        if (_options.Build != null) _options.Build(scene);
        else GameScene.Build(scene);
        _parts.Built?.Invoke(scene);
        if (_options.Watch && scene.MainCamera != null) scene.MainCamera.SceneObject.AddComponent<WatchNewestGhost>();
        _options.Configure?.Invoke(scene);
    }

    public Scene Scene { get; }
    public Log Log { get; }
    public AppPaths Paths { get; }
    public PlatformServices Platform => Scene.Platform;
    public DeviceHub Devices { get; }

    /// <summary>
    /// One frame as the player gets it: the host's input and screen are read, the interface routes the
    /// clicks, the wheel and the keys it takes (so the frame's behaviours know what it took), the scene
    /// steps by that much real time and draws, and the frame ends.
    /// </summary>
    protected void Frame(float realDeltaTime)
    {
        BeginFrame();
        Scene.Systems.Interface.ProcessInput(Scene.Platform.Input);
        Scene.Step(realDeltaTime);
        EndFrame();
    }

    /// <summary>Before the interface sees the frame's input: the window reads its size, focus, input and own keys.</summary>
    protected virtual void BeginFrame() { }

    /// <summary>After the scene has stepped and drawn.</summary>
    protected virtual void EndFrame() { }

    public virtual void Dispose()
    {
        Devices.Shutdown();
    }
}
