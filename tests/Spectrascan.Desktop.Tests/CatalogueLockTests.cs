using System.Diagnostics;

namespace Spectrascan.Desktop.Tests;

/// <summary>One game per catalogue, tried with real processes of the game on one data folder.</summary>
public sealed class CatalogueLockTests : IDisposable
{
    private readonly GameProcess _game = new();
    private readonly Process _first;

    private string DataDir => Path.Combine(_game.Root, "data");

    public CatalogueLockTests()
    {
        // The first game: a terminal hunt that keeps real time until it is stopped.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in new[] { "--headless", "--quiet", "--data-dir", DataDir }) start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_game.Root, "config");
        _first = Process.Start(start)!;
        _first.StandardOutput.ReadToEndAsync();
        _first.StandardError.ReadToEndAsync();
        // It owns the catalogue once its lock file names it.
        string lockFile = CatalogueLock.PathFor(Path.Combine(DataDir, "Ghostdex"));
        var waited = Stopwatch.StartNew();
        // Read without taking the lock: an ordinary open would ask for a shared lock and be refused.
        while (!(File.Exists(lockFile) && System.Text.Encoding.UTF8.GetString(Engine.SafeFile.ReadAll(lockFile, 4096)).Contains($"process {_first.Id}")))
        {
            Assert.False(_first.HasExited, "the first game ended early");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first game never took its catalogue");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (!_first.HasExited) _first.Kill(entireProcessTree: true);
        _first.WaitForExit();
        _first.Dispose();
        _game.Dispose();
    }

    private void AssertRefused((int Code, string Out, string Err) run, string prefix)
    {
        Assert.Equal(1, run.Code);
        Assert.Equal("", run.Out);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(prefix, line);
        Assert.Contains("already running with the Ghostdex in " + Path.Combine(DataDir, "Ghostdex"), line);
        Assert.Contains($"process {_first.Id}", line);
    }

    [Fact]
    public void A_second_game_or_a_delete_is_refused_while_reading_still_works_and_the_lock_goes_with_its_holder()
    {
        AssertRefused(_game.Run(["--headless", "--game-seconds", "2", "--data-dir", DataDir]), "spectrascan: ");
        AssertRefused(_game.Run(["ghostdex", "delete", "1", "--data-dir", DataDir]), "spectrascan ghostdex: cannot delete now: ");
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            // The window is refused before anything is brought up: no window, no log file of its own.
            var window = _game.Run(["--data-dir", DataDir, "--game-seconds", "1"]);
            AssertRefused(window, "spectrascan: ");
        }
        var list = _game.Run(["ghostdex", "list", "--data-dir", DataDir]);
        Assert.True(list.exitCode == 0, list.stderr);

        // A killed game leaves nothing behind that keeps the next one out.
        _first.Kill(entireProcessTree: true);
        _first.WaitForExit();
        var next = _game.Run(["--headless", "--game-seconds", "2", "--quiet", "--data-dir", DataDir]);
        Assert.True(next.exitCode == 0, next.stderr);
    }
}
