using Spectrascan.Engine;
using Spectrascan.Hosting;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

public sealed class WindowGameOptions
{
    public long Seed { get; init; }
    public SystemLanguage Language { get; init; } = SystemLanguage.English;
    /// <summary>The desktop's own language (what the settings' "System" language means); the game's language when null.</summary>
    public SystemLanguage? DesktopLanguage { get; init; }
    public AppPaths? Paths { get; init; }
    public ISettingsStore? Settings { get; init; }
    /// <summary>The main camera keeps turning to the newest live ghost.</summary>
    public bool Watch { get; init; }
    /// <summary>Changes to the scene after it is built (benchmarks, tests).</summary>
    public Action<Scene>? Configure { get; init; }
    /// <summary>Full screen or windowed from the command line; null keeps the player's setting.</summary>
    public bool? Fullscreen { get; init; }
    /// <summary>The camera and motion choices of the command line.</summary>
    public DeviceOptions Devices { get; init; } = new();
    /// <summary>Webcams and gamepads besides the simulated phone (benchmarks and tests keep to the simulated one).</summary>
    public bool DesktopDevices { get; init; } = true;
    /// <summary>Sound and speech through the desktop's devices (silent stand-ins otherwise).</summary>
    public bool Sound { get; init; } = true;
    /// <summary>Build this scene instead of the game's (tests).</summary>
    public Action<Scene>? Build { get; init; }
    /// <summary>The hunt waits while the window is unfocused or minimised (scripted runs go on).</summary>
    public bool WaitsWhileAway { get; init; } = true;
    /// <summary>Mouse and keys set by a script instead of the window's (tests); the script ends each frame itself.</summary>
    public ScriptedInput? ScriptedInput { get; init; }
}

/// <summary>
/// The running game in an open window: the phone's services as the desktop provides them, the scene,
/// and the frame loop with the window's own keys (Escape: back or quit; F11: full screen).
/// </summary>
public sealed class WindowGame : IDisposable
{
    private readonly GameWindow _window;
    private readonly WindowGameOptions _options;
    private readonly ScreenSaverInhibitor _screenSaver;
    private readonly QuitDialog _quit;
    private bool _quitChosen;
    private bool _hadFocus;
    private readonly bool _sound;
    private readonly InterfaceHookup _interface = new();
    private readonly DisplaySettings _display;
    private readonly IInput _gameInput;
    private readonly WorkerPool _work;
    private readonly WorkerPool _writes;
    private readonly NativeHeap.Trimmer _heap = new();

    public WindowGame(GameWindow window, Log log, WindowGameOptions options)
    {
        _window = window;
        _options = options;
        Log = log;
        RaylibLog.Attach(log);
        Renderer = new WindowRenderer(log);
        Input = new RaylibInput(watchServerButtons: true);
        _gameInput = options.ScriptedInput ?? (IInput)Input;
        _quit = new QuitDialog(Renderer.Fonts);

        var platform = new PlatformServices
        {
            Language = options.Language,
            Paths = options.Paths ?? AppPaths.ForTemporaryUse(),
            Resources = GameResources.Packaged,
            Settings = options.Settings ?? new MemorySettingsStore(),
            // Slow work on threads of the game's own: picture decodes a few at a time, the Ghostdex's
            // writes one after another. The shared thread pool stays free for what the frame waits on.
            Work = _work = new WorkerPool("spectrascan work", Math.Clamp(Environment.ProcessorCount / 4, 1, 3)),
            Writes = _writes = new WorkerPool("spectrascan writes", 1),
            Input = _gameInput,
            TextMeasurer = Renderer.Fonts,
        };
        platform.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        platform.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        platform.Set<ICameraRenderer>(Renderer);
        platform.Set(new LanguageChoice(options.DesktopLanguage ?? options.Language));
        _quit.Texts = () => GameTexts.For(platform);
        Share.DesktopSharing.Install(platform, log);
        if (options.Sound) Audio.DesktopSound.Start(platform, log);
        _sound = options.Sound;
        Devices = options.DesktopDevices
            ? Spectrascan.Devices.Desktop.DesktopDevices.Install(platform, options.Devices, log)
            : DeviceSetup.Install(platform, options.Devices, log);

        Scene = new Scene(platform, options.Seed, log);
        platform.UseRealClock(() => Scene.Time.RealTime);
        _screenSaver = new ScreenSaverInhibitor(log, X11.FindOwnWindow);
        platform.Screen.SleepTimeoutChanged += _screenSaver.OnSleepTimeoutChanged;

        _interface.OnQuit(platform, () => _quitChosen = true);
        _display = _interface.Display(platform);
        _display.FullScreenChanged += ApplyFullscreen;
        ApplyFullscreen(options.Fullscreen ?? _display.FullScreen);
        Renderer.InterfaceSource = () => _interface.DrawList(Scene);
        Renderer.Overlay = _quit.Draw;
        Scene.Draw = () => Renderer.DrawFrame(Scene);
        Scene.Load(Build);
    }

    private void Build(Scene scene)
    {
        if (_options.Build != null) _options.Build(scene);
        else GameScene.Build(scene);
        if (_options.Watch && scene.MainCamera != null) scene.MainCamera.SceneObject.AddComponent<WatchNewestGhost>();
        _options.Configure?.Invoke(scene);
    }

    public Scene Scene { get; }
    public Log Log { get; }
    public WindowRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public IRatePrompt RatePrompt => Scene.Platform.RatePrompt;
    public bool QuitDialogOpen => _quit.IsOpen;
    public DeviceHub Devices { get; }

    /// <summary>
    /// Steps frames until the window is closed, the player quits, or <paramref name="stop"/> says so.
    /// Each frame's real Δt is Raylib's frame time unless <paramref name="fixedFrameSeconds"/> is given.
    /// </summary>
    public string Run(Func<bool>? stop = null, float? fixedFrameSeconds = null)
    {
        while (true)
        {
            if (Raylib.WindowShouldClose()) return "window closed";
            if (_quitChosen) return "quit";
            if (stop?.Invoke() == true) return "run ended";
            StepFrame(fixedFrameSeconds);
        }
    }

    /// <summary>One frame: the screen's size, input, the window's keys, then the scene (which draws).</summary>
    public void StepFrame(float? fixedFrameSeconds = null)
    {
        int sw = Math.Max(1, Raylib.GetRenderWidth()), sh = Math.Max(1, Raylib.GetRenderHeight());
        Scene.Screen.Width = sw;
        Scene.Screen.Height = sh;
        // The hunt waits while the player is elsewhere or answering the window's own question.
        // A window that never had the focus (a desktop without a window manager) has not lost it.
        bool focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        Scene.Screen.Focused = focused || !_hadFocus || !_options.WaitsWhileAway;
        Scene.Screen.Minimized = _options.WaitsWhileAway && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());
        Scene.Screen.HostDialogOpen = _quit.IsOpen;
        Input.Sample(sh);
        _quit.Scale = Scene.ActiveComponents<Canvas>().FirstOrDefault()?.ScaleFor(sw, sh) ?? 1f;
        HandleWindowKeys(sw, sh);
        Input.Blocked = _quit.IsOpen;
        _interface.ProcessInput(Scene, _gameInput);
        float dt = fixedFrameSeconds ?? Raylib.GetFrameTime();
        Scene.Step(dt);
        _heap.AfterFrame(_writes.Pending);
    }

    private void HandleWindowKeys(int sw, int sh)
    {
        if (Input.WindowKeyPressed(Key.F11))
        {
            bool want = !_window.IsFullscreen;
            _display.FullScreen = want; // remembered in the settings; the change applies it
            ApplyFullscreen(want);
        }
        if (_quit.IsOpen)
        {
            if (_quit.Update(sw, sh, Input)) _quitChosen = true;
            return;
        }
        if (Input.WindowKeyPressed(Key.Escape)) Back();
    }

    /// <summary>Escape: closes an open panel or goes one page back; on the intro page, the question whether to quit.</summary>
    public void Back()
    {
        if (_interface.Back(Scene)) _quit.Open();
    }

    private void ApplyFullscreen(bool fullscreen)
    {
        if (_window.IsFullscreen != fullscreen) _window.ToggleFullscreen();
    }

    /// <summary>The Ghostdex writes not yet done (a capture being encoded and stored).</summary>
    public int PendingWrites => _writes.Pending;

    /// <summary>Waits for the Ghostdex writes asked for so far.</summary>
    public bool FinishWrites(TimeSpan timeout) => _writes.Drain(timeout);

    public void Dispose()
    {
        // Nothing the player captured is lost at quit: the writes still queued are finished first.
        if (!_writes.Drain(TimeSpan.FromSeconds(30))) Log.Error("[Window] The Ghostdex writes did not finish in 30 s at quit");
        _writes.Dispose();
        _heap.Dispose();
        _work.Abandon();
        _display.FullScreenChanged -= ApplyFullscreen;
        _screenSaver.Dispose();
        Devices.Shutdown();
        Scene.Screen.SleepTimeoutChanged -= _screenSaver.OnSleepTimeoutChanged;
        Scene.Draw = null;
        Renderer.Dispose();
        Input.Dispose();
        if (_sound) Audio.DesktopSound.Stop();
        RaylibLog.Attach(null);
        Log.Flush();
    }
}
