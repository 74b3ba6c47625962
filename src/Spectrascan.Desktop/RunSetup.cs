using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>
/// What every run of the game sets up the same way, in the terminal or in the window: the app's
/// folders (the data folder created owner-only), the log on standard error, and the settings file in
/// the config folder.
/// </summary>
internal sealed class RunSetup
{
    public required AppPaths Paths { get; init; }
    /// <summary>The log lines on standard error (warnings and errors only with --quiet).</summary>
    public required ILogSink Console { get; init; }
    public required FileSettingsStore Settings { get; init; }
    /// <summary>Standard error: hears once when the log file stops taking lines.</summary>
    public required TextWriter Problems { get; init; }
    public const string LogFileName = "spectrascan.log";
    public const string SettingsFileName = "settings.json";

    /// <summary>Null (after one line on standard error) when the data folder cannot be used.</summary>
    public static RunSetup? Create(GameOptions options, TextWriter stderr)
    {
        AppPaths paths;
        try
        {
            paths = AppPaths.FromEnvironment(options.DataDir);
            AppPaths.CreatePrivateDirectory(paths.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"spectrascan: cannot use the data folder: {ex.Message}");
            return null;
        }
        var console = new TextWriterLogSink(stderr, options.Quiet ? LogLevel.Warning : LogLevel.Info);
        // A damaged settings file is reported where the player sees it.
        var settingsLog = new Log(keepRecent: 16);
        settingsLog.AddSink(console);
        var settings = new FileSettingsStore(Path.Combine(paths.ConfigDir, SettingsFileName), settingsLog);
        return new RunSetup { Paths = paths, Console = console, Settings = settings, Problems = stderr };
    }

    /// <summary>The game's log: standard error and the log file in the data folder (a line says so when the file cannot be written).</summary>
    public Log CreateLog()
    {
        var log = new Log();
        log.AddSink(Console);
        var file = FileLogSink.TryOpen(Path.Combine(Paths.DataDir, LogFileName), out var error, Problems);
        if (file != null) log.AddSink(file);
        else log.Warning($"The log file cannot be written in {Paths.DataDir}: {error}");
        return log;
    }
}
