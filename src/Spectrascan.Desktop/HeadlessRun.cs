/*
 * Plays the game without a window until Ctrl+C or the game-time limit ends the loop. RunSetup
 * supplies the folders, settings, console log and catalogue lock, which go into the options of a
 * HeadlessHost that the loop steps frame by frame. The exit code is 0 after a run and 1 when the
 * setup fails.
 */
using System.Diagnostics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Desktop;

/// <summary>The hunt in a terminal: no window, the log printed as it happens.</summary>
internal static class HeadlessRun
{
    public static int Run(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Declared before the host and so disposed after it: the catalogue lock is held until the
        // host is gone.
        using var setup = RunSetup.Create(options, stderr);
        if (setup == null) return 1;
        var hostOptions = new HeadlessOptions
        {
            Seed = options.Seed ?? 1,
            Language = options.ResolveLanguage(setup.Settings),
            DesktopLanguage = GameOptions.DesktopLanguage,
            Paths = setup.Paths,
            Watch = options.Watch,
            LogToFile = true,
            LogFileProblems = stderr,
            Settings = setup.Settings,
            Catalogue = setup.Catalogue,
            Devices = options.Devices,
        };
        hostOptions.LogSinks.Add(setup.Console);

        using var cancel = new CancellationTokenSource();
        // Cancelling the event keeps the process alive, so the loop can end and the host and lock
        // are disposed.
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
                    // Measured from the start, not per frame, so sleep errors don't add up: with
                    // 0.02 s frames, 100 frames at 1.99 s elapsed sleep 0.01 s.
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
}
