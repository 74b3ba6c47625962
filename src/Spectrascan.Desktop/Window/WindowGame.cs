using Spectrascan.Engine;
using Spectrascan.Hosting;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

public sealed class WindowGameOptions : GameHostOptions
{
    /// <summary>Full screen or windowed from the command line; null keeps the player's setting.</summary>
    public bool? Fullscreen { get; init; }
    /// <summary>Webcams and gamepads besides the simulated phone (benchmarks and tests keep to the simulated one).</summary>
    public bool DesktopDevices { get; init; } = true;
    /// <summary>Sound and speech through the desktop's devices (silent stand-ins otherwise).</summary>
    public bool Sound { get; init; } = true;
    /// <summary>The hunt waits while the window is unfocused or minimised (scripted runs go on).</summary>
    public bool WaitsWhileAway { get; init; } = true;
    /// <summary>Mouse and keys set by a script instead of the window's (tests); the script ends each frame itself.</summary>
    public ScriptedInput? ScriptedInput { get; init; }
}

/// <summary>
/// The running game in an open window: the host's frame with the desktop's window, renderer, input,
/// sound, sharing and devices, and the window's own keys (Escape: back, or the game's quit question
/// on the first page; F11: full screen). The window closes when the game asks to quit.
/// </summary>
public sealed class WindowGame : GameHost
{
    private readonly GameWindow _window;
    private readonly WindowGameOptions _options;
    private readonly Desk _desk;
    private bool _hadFocus;
    private readonly NativeHeap.Trimmer _heap = new();

    public WindowGame(GameWindow window, Log log, WindowGameOptions options) : this(Desk.Open(window, log, options)) { }

    private WindowGame(Desk desk) : base(desk.Options, desk.Options.Paths ?? AppPaths.ForTemporaryUse(), desk.Log, desk.Parts)
    {
        _desk = desk;
        _window = desk.Window;
        _options = desk.Options;
        Renderer = desk.Renderer;
        Input = desk.Input;
    }

    /// <summary>
    /// What the desktop brings to the run, made before the host builds the rest: the renderer, the
    /// window's input, the workers, sound and sharing; and, once the scene exists, the screen saver,
    /// the quit request, the full-screen setting and the drawing.
    /// </summary>
    private sealed class Desk
    {
        public required GameWindow Window;
        public required WindowGameOptions Options;
        public required Log Log;
        public required WindowRenderer Renderer;
        public required RaylibInput Input;
        public required WorkerPool Work;
        public required WorkerPool Writes;
        public HostParts Parts = null!;
        public ScreenSaverInhibitor ScreenSaver = null!;
        public DisplaySettings Display = null!;
        public readonly InterfaceDrawList Interface = new();
        public bool QuitChosen;

        public static Desk Open(GameWindow window, Log log, WindowGameOptions options)
        {
            RaylibLog.Attach(log);
            var d = new Desk
            {
                Window = window,
                Options = options,
                Log = log,
                Renderer = new WindowRenderer(log),
                Input = new RaylibInput(watchServerButtons: true),
                // Slow work on threads of the game's own: picture decodes a few at a time, the Ghostdex's
                // writes one after another. The shared thread pool stays free for what the frame waits on.
                Work = new WorkerPool("spectrascan work", Math.Clamp(Environment.ProcessorCount / 4, 1, 3)),
                Writes = new WorkerPool("spectrascan writes", 1),
            };
            d.Parts = new HostParts
            {
                CameraRenderer = d.Renderer,
                Input = options.ScriptedInput ?? (IInput)d.Input,
                TextMeasurer = d.Renderer.Fonts,
                Work = d.Work,
                Writes = d.Writes,
                Screen = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()),
                Install = platform =>
                {
                    Share.DesktopSharing.Install(platform, log);
                    if (options.Sound) Audio.DesktopSound.Start(platform, log);
                },
                Devices = options.DesktopDevices ? (p, o, l) => Spectrascan.Devices.Desktop.DesktopDevices.Install(p, o, l) : null,
                SceneMade = d.SceneMade,
            };
            return d;
        }

        private void SceneMade(Scene scene)
        {
            var platform = scene.Platform;
            ScreenSaver = new ScreenSaverInhibitor(Log, X11.FindOwnWindow);
            platform.Screen.SleepTimeoutChanged += ScreenSaver.OnSleepTimeoutChanged;
            // The game's quit question (its Quit button) closes the window.
            scene.Systems.Quit.Raised += () => QuitChosen = true;
            Display = DisplaySettings.For(scene);
            Display.FullScreenChanged += ApplyFullscreen;
            ApplyFullscreen(Options.Fullscreen ?? Display.FullScreen);
            Renderer.InterfaceSource = () =>
            {
                InterfaceSystem.For(scene).Build(Interface);
                return Interface;
            };
            bool fontsReady = false;
            scene.Draw = () =>
            {
                if (!fontsReady)
                {
                    fontsReady = true;
                    PageFonts.Prepare(scene, Renderer.Fonts, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
                }
                Renderer.DrawFrame(scene);
            };
        }

        public void ApplyFullscreen(bool fullscreen)
        {
            if (Window.IsFullscreen != fullscreen) Window.ToggleFullscreen();
        }
    }

    public WindowRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public IRatePrompt RatePrompt => Scene.Platform.RatePrompt;

    /// <summary>
    /// Steps frames until the window is closed, the player quits, or <paramref name="stop"/> says so.
    /// Each frame's real Δt is Raylib's frame time unless <paramref name="fixedFrameSeconds"/> is given.
    /// </summary>
    public string Run(Func<bool>? stop = null, float? fixedFrameSeconds = null)
    {
        while (true)
        {
            string? reason = Raylib.WindowShouldClose() ? "window closed"
                : _desk.QuitChosen ? "quit"
                : stop?.Invoke() == true ? "run ended"
                : null;
            if (reason != null)
            {
                FinishArchiveWork(fixedFrameSeconds);
                return reason;
            }
            StepFrame(fixedFrameSeconds);
        }
    }

    /// <summary>
    /// An export or import still running when the game is to close is finished first, as long as it
    /// takes: the window goes on drawing meanwhile, its dialog saying that the game closes after it.
    /// </summary>
    private void FinishArchiveWork(float? fixedFrameSeconds)
    {
        var running = Scene.AllComponents<GhostdexArchiveDialog>().FirstOrDefault(d => d.Busy);
        if (running == null) return;
        running.FinishBeforeClosing();
        // (A dialog no longer awake could not see its work end: the scene's teardown waits for it then.)
        while (running.Busy && running.SceneObject.ActiveInHierarchy) StepFrame(fixedFrameSeconds);
    }

    /// <summary>One frame of the host (the window's size, focus, input and keys, the interface, then the scene, which draws).</summary>
    public void StepFrame(float? fixedFrameSeconds = null) => Frame(fixedFrameSeconds ?? Raylib.GetFrameTime());

    protected override void BeginFrame()
    {
        int sw = Math.Max(1, Raylib.GetRenderWidth()), sh = Math.Max(1, Raylib.GetRenderHeight());
        Scene.Screen.Width = sw;
        Scene.Screen.Height = sh;
        // The hunt waits while the player is elsewhere. A window that never had the focus (a desktop
        // without a window manager) has not lost it.
        bool focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        Scene.Screen.Focused = focused || !_hadFocus || !_options.WaitsWhileAway;
        Scene.Screen.Minimized = _options.WaitsWhileAway && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());
        Input.Sample(sh);
        HandleWindowKeys();
    }

    protected override void EndFrame() => _heap.AfterFrame(_desk.Writes.Pending);

    private void HandleWindowKeys()
    {
        if (Input.WindowKeyPressed(Key.F11))
        {
            bool want = !_window.IsFullscreen;
            _desk.Display.FullScreen = want; // remembered in the settings; the change applies it
            _desk.ApplyFullscreen(want);
        }
        if (Input.WindowKeyPressed(Key.Escape)) Back();
    }

    /// <summary>Escape: closes an open panel or goes one page back; on the first page, the game's question whether to quit.</summary>
    public void Back() => BackNavigation.Back(Scene);

    /// <summary>The Ghostdex writes not yet done (a capture being encoded and stored).</summary>
    public int PendingWrites => _desk.Writes.Pending;

    /// <summary>Waits for the Ghostdex writes asked for so far.</summary>
    public bool FinishWrites(TimeSpan timeout) => _desk.Writes.Drain(timeout);

    public override void Dispose()
    {
        // Nothing the player captured is lost at quit: a picture still being drawn and read back is
        // carried on for the few frames it needs, and the writes still queued are finished first.
        for (int i = 0; i < 30 && Scene.ActiveComponents<CameraScreenShotController>().Any(c => c.IsTaking); i++)
        {
            try { StepFrame(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "[Window] Finishing a capture at quit");
                break;
            }
        }
        int pending = _desk.Writes.Pending;
        if (pending > 0) Log.Info($"[Window] The game closes once the Ghostdex writes still queued are done ({pending.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        if (!_desk.Writes.Drain(TimeSpan.FromSeconds(30))) Log.Error("[Window] The Ghostdex writes did not finish in 30 s at quit");
        _desk.Writes.Dispose();
        _heap.Dispose();
        _desk.Work.Abandon();
        _desk.Display.FullScreenChanged -= _desk.ApplyFullscreen;
        _desk.ScreenSaver.Dispose();
        base.Dispose();
        Scene.Screen.SleepTimeoutChanged -= _desk.ScreenSaver.OnSleepTimeoutChanged;
        Scene.Draw = null;
        Renderer.Dispose();
        Input.Dispose();
        if (_options.Sound) Audio.DesktopSound.Stop();
        RaylibLog.Attach(null);
        Log.Flush();
    }
}
