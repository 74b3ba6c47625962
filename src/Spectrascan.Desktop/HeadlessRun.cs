using System.Diagnostics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Desktop;

/// <summary>The hunt in a terminal: no window, the log printed as it happens.</summary>
internal static class HeadlessRun
{
    public static int Run(GameOptions options, TextWriter stdout, TextWriter stderr)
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
            return 1;
        }

        // The log goes to standard error, like every run of the game; standard output stays free for results.
        var console = new TextWriterLogSink(stderr, options.Quiet ? LogLevel.Warning : LogLevel.Info);
        var log = new Log();
        var settings = new FileSettingsStore(Path.Combine(paths.ConfigDir, "settings.json"), log);
        var hostOptions = new HeadlessOptions
        {
            Seed = options.Seed ?? 1,
            Language = options.ResolveLanguage(),
            Paths = paths,
            Watch = options.Watch,
            LogToFile = true,
            Settings = settings,
            Devices = options.Devices,
        };
        hostOptions.LogSinks.Add(console);

        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            using var host = new HeadlessHost(hostOptions);
            // Without a time limit the hunt keeps real time, so it can be followed; with one it runs flat out.
            bool paced = options.GameSeconds == null;
            var clock = Stopwatch.StartNew();
            double frameSeconds = hostOptions.RealDeltaTime;
            long frames = 0;
            while (!cancel.IsCancellationRequested)
            {
                if (options.GameSeconds is { } limit && host.Scene.Time.Time >= limit - 1e-9) break;
                host.Step();
                frames++;
                if (paced)
                {
                    double ahead = frames * frameSeconds - clock.Elapsed.TotalSeconds;
                    if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            stderr.Flush();
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Until the window lands, playing means the hunt in the terminal, watching ghosts, in real time.</summary>
    public static int RunInsteadOfWindow(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("spectrascan: this build has no game window yet; running the hunt in the terminal (Ctrl+C stops).");
        return Run(options, stdout, stderr);
    }
}
