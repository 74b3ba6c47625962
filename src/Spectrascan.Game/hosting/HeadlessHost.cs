using Spectrascan.Engine;

namespace Spectrascan.Hosting;

/// <summary>How a headless run is set up.</summary>
public sealed class HeadlessOptions : GameHostOptions
{
    public HeadlessOptions() => Seed = 1;

    /// <summary>Real seconds per frame (60 frames a second by default).</summary>
    public float RealDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Keeps the log in memory only (no log file).</summary>
    public bool LogToFile { get; set; }
    /// <summary>Hears once when the log file stops taking lines (standard error in a terminal run).</summary>
    public TextWriter? LogFileProblems { get; set; }
    public ISpeechSynthesizer? Speech { get; set; }
    /// <summary>Where log lines go besides memory (the terminal, a file).</summary>
    public List<ILogSink> LogSinks { get; } = new();
    /// <summary>
    /// Size of the capture's picture. Headless captures are flat pictures from a stand-in renderer, so
    /// they are kept small by default; null keeps the scene's own size.
    /// </summary>
    public (int width, int height)? CaptureSize { get; set; } = (255, 330);
    /// <summary>The unanswered camera question holds the hunt, as in the window (nobody answers it headless).</summary>
    public bool CameraQuestionPauses { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

/// <summary>
/// Runs the real game scene without a window: a fixed real Δt per frame, a fixed seed, and stand-ins
/// for the phone's services. Tests read objects, log lines and files through it, and step the same
/// frame the window steps (input routed to the interface, then the scene); the scripted input's
/// frame is ended by the script.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly HeadlessOptions _options;

    public HeadlessHost(HeadlessOptions? options = null) : this(Standins.For(options ?? new HeadlessOptions())) { }

    private HeadlessHost(Standins s) : base(s.Options, s.Paths, s.Log, s.Parts)
    {
        _options = s.Options;
        OwnsPaths = s.Options.Paths == null;
        RatePrompt = s.RatePrompt;
        CameraRenderer = s.CameraRenderer;
        ShareSheet = s.ShareSheet;
    }

    /// <summary>The headless run's own pieces: its log, its folders and the stand-ins for the phone's services.</summary>
    private sealed record Standins(HeadlessOptions Options, AppPaths Paths, Log Log, CountingRatePrompt RatePrompt,
        FlatCameraRenderer CameraRenderer, RecordingShareSheet ShareSheet, HostParts Parts)
    {
        public static Standins For(HeadlessOptions options)
        {
            var paths = options.Paths ?? AppPaths.ForTemporaryUse();
            var log = new Log();
            foreach (var extra in options.LogSinks) log.AddSink(extra);
            if (options.LogToFile)
            {
                AppPaths.CreatePrivateDirectory(paths.DataDir);
                var sink = FileLogSink.TryOpen(System.IO.Path.Combine(paths.DataDir, AppPaths.LogFileName), out var error, options.LogFileProblems);
                if (sink != null) log.AddSink(sink);
                else log.Warning($"The log file cannot be written in {paths.DataDir}: {error}");
            }
            var ratePrompt = new CountingRatePrompt();
            var cameraRenderer = new FlatCameraRenderer();
            var shareSheet = new RecordingShareSheet();
            var parts = new HostParts
            {
                CameraRenderer = cameraRenderer,
                RatePrompt = ratePrompt,
                Speech = options.Speech ?? new SilentSpeechSynthesizer(),
                Screen = (options.ScreenWidth, options.ScreenHeight),
                Install = platform => platform.ShareSheet = shareSheet,
                SceneMade = scene => ratePrompt.Clock = () => scene.Time.Time,
                Built = scene =>
                {
                    if (options.CaptureSize is var (w, h))
                        foreach (var shot in scene.AllComponents<CameraScreenShotController>())
                        {
                            shot.resWidth = w;
                            shot.resHeight = h;
                        }
                    foreach (var pause in scene.AllComponents<HuntPause>()) pause.waitsForCameraQuestion = options.CameraQuestionPauses;
                },
            };
            return new Standins(options, paths, log, ratePrompt, cameraRenderer, shareSheet, parts);
        }
    }

    private bool OwnsPaths { get; }
    public CountingRatePrompt RatePrompt { get; }
    public FlatCameraRenderer CameraRenderer { get; }
    /// <summary>Every share request of the run (the headless share sheet shows nothing).</summary>
    public RecordingShareSheet ShareSheet { get; }

    public Link Link => Link.to;
    public Info Info => Info.to;
    public GhostManager GhostManager => Link.to.ghostManager;
    public string GhostdexFolder => System.IO.Path.Join(Paths.DataDir, Link.to.gameManager.saveFolder);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(_options.RealDeltaTime);
    }

    /// <summary>Steps frames until the game clock has advanced by that many game seconds.</summary>
    public void RunGameSeconds(double seconds)
    {
        double end = Scene.Time.Time + seconds;
        // The first frames run at time scale 1 until the start-up sets 0.5, so count by the clock. While
        // the hunt is paused the clock stands still: then it steps the frames those seconds would take.
        long frames = (long)Math.Ceiling(seconds / (_options.RealDeltaTime * 0.5)) + 600;
        for (long i = 0; i < frames && Scene.Time.Time < end - 1e-9; i++) Frame(_options.RealDeltaTime);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(_options.RealDeltaTime);
        }
        return condition();
    }

    public IEnumerable<string> LogLines => Log.Entries.Select(e => e.Text);

    public IEnumerable<GhostBehaviour> AllGhosts => Scene.AllComponents<GhostBehaviour>();

    public override void Dispose()
    {
        base.Dispose();
        Log.Dispose();
        if (OwnsPaths)
        {
            try { Directory.Delete(System.IO.Path.GetDirectoryName(Paths.DataDir)!, recursive: true); } catch { }
        }
    }
}

/// <summary>The game's packaged resources (the word files).</summary>
public static class GameResources
{
    public static IPackagedResources Packaged { get; } = new EmbeddedResources(typeof(GameResources).Assembly);
}

/// <summary>Turns the camera it sits on toward the newest live ghost each frame (scripted and headless runs).</summary>
/// Each quarter of presence the watched ghost reaches is logged, so a scripted run shows it rising.
public sealed class WatchNewestGhost : Behaviour
{
    private GhostBehaviour? _watched;
    private int _quarter;

    protected override void OnFrame()
    {
        if (Link.Current == null) return;
        // A watched run is about the hunt (ghosts are watched only on its page); a scene reload makes a
        // new watcher, which presses the start button again.
        if (!_pressedStart) _pressedStart = IntroStart.TryPress(Scene);
        var ghost = Link.to.ghostManager.lastGhost;
        if (ghost == null || !ghost.ActiveInHierarchy) return;
        Transform.LookAt(ghost.Transform.Position + new System.Numerics.Vector3(0, 0.9f, 0));

        var g = ghost.GetComponent<GhostBehaviour>();
        if (g == null) return;
        int quarter = (int)MathF.Floor(Math.Clamp(g.presence, 0f, 1f) * 4f);
        if (g != _watched || quarter < _quarter) { _watched = g; _quarter = Math.Min(quarter, _quarter); }
        if (g.presence <= 0) _quarter = 0; // a new appearance of a pooled ghost
        if (quarter > _quarter)
        {
            _quarter = quarter;
            Log.Info($"[Watch] {ghost.Name} presence {quarter * 25} %");
        }
    }

    private bool _pressedStart;
}
