using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>
/// What every run of the game sets up the same way, in the terminal or in the window: the app's
/// folders (the data folder created owner-only), the log on standard error, and the settings file in
/// the config folder.
/// </summary>
internal sealed class RunSetup : IDisposable
{
    public required AppPaths Paths { get; init; }
    /// <summary>The log lines on standard error (warnings and errors only with --quiet).</summary>
    public required ILogSink Console { get; init; }
    public required FileSettingsStore Settings { get; init; }
    /// <summary>Standard error: hears once when the log file stops taking lines.</summary>
    public required TextWriter Problems { get; init; }
    /// <summary>The catalogue, owned by this run until it ends (one game per data folder).</summary>
    public required CatalogueLock Catalogue { get; init; }
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// Null (after one line on standard error) when the data folder cannot be used, or when another
    /// game already runs with its catalogue: then nothing is opened or written.
    /// </summary>
    /// <remarks>
    /// A headless run with no folder named keeps everything in fresh temporary folders, said on standard
    /// error: its flat stand-in pictures must never land in the player's own Ghostdex.
    /// </remarks>
    public static RunSetup? Create(GameOptions options, TextWriter stderr)
    {
        AppPaths paths;
        string? folderNote;
        try
        {
            if (options.Headless && options.DataDir == null)
            {
                paths = AppPaths.ForTemporaryUse();
                stderr.WriteLine($"spectrascan: headless run without --data-dir: the Ghostdex, log and settings are kept in {Path.GetDirectoryName(paths.DataDir)}");
            }
            else paths = AppPaths.FromEnvironment(options.DataDir);
            folderNote = AppPaths.CreatePrivateDirectory(paths.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"spectrascan: cannot use the data folder: {ex.Message}");
            return null;
        }
        if (folderNote != null) stderr.WriteLine("spectrascan: " + folderNote);
        var catalogue = CatalogueLock.TryAcquire(Path.Join(paths.DataDir, GhostdexManager.FolderName),
            options.Headless ? "a game in the terminal" : "the game window", out string? busy);
        if (catalogue == null)
        {
            stderr.WriteLine("spectrascan: " + busy);
            return null;
        }
        if (catalogue.Warning != null) stderr.WriteLine("spectrascan: " + catalogue.Warning);
        var console = new TextWriterLogSink(stderr, options.Quiet ? LogLevel.Warning : LogLevel.Info);
        // A damaged settings file is reported where the player sees it.
        var settingsLog = new Log(keepRecent: 16);
        settingsLog.AddSink(console);
        var settings = new FileSettingsStore(Path.Combine(paths.ConfigDir, SettingsFileName), settingsLog);
        return new RunSetup { Paths = paths, Console = console, Settings = settings, Problems = stderr, Catalogue = catalogue };
    }

    /// <summary>The game's log: standard error and the log file in the data folder (a line says so when the file cannot be written).</summary>
    public Log CreateLog() => OpenLog(Paths, Console, Problems);

    /// <summary>
    /// Lines the game's log keeps in memory besides the file and standard error, which carry every
    /// line: nothing in a game reads older ones, and a long evening's hunt would otherwise hold tens of
    /// thousands of them.
    /// </summary>
    internal const int RecentLinesKept = 1000;

    internal static Log OpenLog(AppPaths paths, ILogSink console, TextWriter problems)
    {
        var log = new Log(keepRecent: RecentLinesKept);
        log.AddSink(console);
        var file = FileLogSink.TryOpen(Path.Combine(paths.DataDir, AppPaths.LogFileName), out var error, problems);
        if (file != null) log.AddSink(file);
        else log.Warning($"The log file cannot be written in {paths.DataDir}: {error}");
        return log;
    }

    public void Dispose() => Catalogue.Dispose();
}
