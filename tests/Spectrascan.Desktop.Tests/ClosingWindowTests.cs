/*
 * Closes a running game while work on the Ghostdex is unfinished, along two routes: disposing the
 * game with a slow write queued, and calling its Run with a condition that asks it to close at
 * once while an import is held back. Both games are built inside window.RunGame with in-memory
 * settings, scripted input and a temporary data folder that is deleted at the end. The lambdas
 * return plain values (log lines, flags, a frame count), and the asserts run on those after the
 * game is gone. ThreeGhosts supplies the archive that the import reads.
 */
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using Spectrascan.Tests;

namespace Spectrascan.Desktop.Tests;

/// <summary>Closing the game's window while the Ghostdex is being imported or exported.</summary>
[Collection("window")]
public sealed class ClosingWindowTests(WindowThread window)
{
    /// <summary>An archive of three small ghosts, made as the export makes it.</summary>
    private static string ThreeGhosts(string folder)
    {
        string catalogue = Path.Combine(folder, "from");
        Directory.CreateDirectory(catalogue);
        // The PNG signature alone: with the id byte after it, each picture file starts like a PNG
        // and differs from the other two, but holds no image.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // Each ghost is a pair of files named by its id, such as 2.gdat and 2.1.png, which gives
        // the three ghosts and three pictures counted in the import's final status.
        for (int id = 1; id <= 3; id++)
        {
            Serializer.Save(Path.Combine(catalogue, id + ".gdat"), new GhostdexManager.GhostInfos
            {
                name = "Female", id = id, age = 30 + id, is_friendly = true, date = "2026-12-25T10:00:00.0000000+00:00", sayed_text = ["Who is there"],
            });
            File.WriteAllBytes(Path.Combine(catalogue, id + ".1.png"), [.. png, (byte)id]);
        }
        string zip = Path.Combine(folder, "three.zip");
        GhostdexArchive.Export(catalogue, zip);
        return zip;
    }

    [DisplayFact]
    public void A_game_closed_with_a_capture_still_being_written_says_so_and_waits_for_it()
    {
        var (said, written) = window.RunGame(gameWindow =>
        {
            var paths = AppPaths.ForTemporaryUse();
            var settings = new MemorySettingsStore();
            settings.SetInt(WebcamQuadController.IsFirstKey, 1);
            using var log = new Log();
            // Set by the queued write after its 300 ms and read once the game is disposed, so it
            // is true only if disposing waited for the write.
            bool done = false;
            try
            {
                // A using block, not a using declaration: the game has to be disposed before the
                // return below reads the log and the flag.
                using (var game = new WindowGame(gameWindow, log, new WindowGameOptions
                {
                    Seed = 5, DesktopDevices = false, Sound = false, Fullscreen = false, Settings = settings, Paths = paths,
                    Devices = new DeviceOptions { GrantCamera = true, Editor = true }, ScriptedInput = new ScriptedInput(), WaitsWhileAway = false,
                }))
                {
                    game.StepFrame(1f / 60f);
                    // A write of the Ghostdex that takes a while, still queued as the game closes.
                    game.Scene.Platform.Writes.Run(() => { Thread.Sleep(300); done = true; return 0; });
                }
                return (log.Entries.Select(e => e.Text).ToList(), done);
            }
            finally
            {
                // A file still held open must not fail the test or hide an earlier exception, so
                // an IOException while cleaning up is swallowed.
                try { Directory.Delete(paths.DataDir, recursive: true); } catch (IOException) { }
            }
        });
        Assert.True(written);
        Assert.Contains(said, l => l.StartsWith("[Window] The game closes once the Ghostdex writes still queued are done (", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void A_game_closed_during_an_import_draws_on_saying_so_until_the_import_is_done()
    {
        var (frames, busyAfter, status, said) = window.RunGame(gameWindow =>
        {
            var paths = AppPaths.ForTemporaryUse();
            var settings = new MemorySettingsStore();
            settings.SetInt(WebcamQuadController.IsFirstKey, 1);
            using var log = new Log();
            try
            {
                using var game = new WindowGame(gameWindow, log, new WindowGameOptions
                {
                    Seed = 5,
                    DesktopDevices = false,
                    Sound = false,
                    Fullscreen = false,
                    Settings = settings,
                    Paths = paths,
                    Devices = new DeviceOptions { GrantCamera = true, Editor = true },
                    ScriptedInput = new ScriptedInput(),
                    WaitsWhileAway = false,
                    Configure = scene => GameScene.TuningOf(scene).FirstPage = "StoryPage",
                });
                // Steps up to 600 frames, ten seconds of game time, and stops as soon as
                // resources_path is filled.
                for (int i = 0; i < 600 && Link.to.gameManager.resources_path == ""; i++) game.StepFrame(1f / 60f);
                string zip = ThreeGhosts(paths.DataDir);
                var dialog = game.Scene.AllComponents<GhostdexArchiveDialog>().Single();
                // Gate for the import: its work waits here until the watcher opens it, or for 30
                // seconds at most, so a failure cannot hang the run.
                using var held = new ManualResetEventSlim();
                // The import waits to start until the window shows that it finishes first.
                dialog.work = new OwnThreadWork(() => held.Wait(TimeSpan.FromSeconds(30)));
                dialog.OpenImport();
                dialog.path.text = zip;
                dialog.Run();
                dialog.Close(); // the player went on and closes the game later
                // The watcher needs its own thread because game.Run keeps this one busy until the
                // import ends, and the import cannot end before the gate opens.
                var watcher = new Thread(() =>
                {
                    var until = DateTime.UtcNow.AddSeconds(30);
                    while (!(dialog.IsOpen && dialog.status.text.StartsWith("Finishing the import", StringComparison.Ordinal)) && DateTime.UtcNow < until) Thread.Sleep(5);
                    Thread.Sleep(200); // frames go on meanwhile
                    held.Set();
                }) { IsBackground = true };
                watcher.Start();
                // Counted from here, so the frames stepped during setup do not help to reach the
                // five demanded below.
                long before = game.Renderer.Frames;
                // The condition is true from its first call, so frames drawn from here on come
                // from the game waiting for the import.
                game.Run(() => true, 1f / 60f); // the game is to close now
                // Read as soon as Run returns and before the gate is set again, so it tells
                // whether Run itself waited for the import.
                bool busy = dialog.Busy;
                long drawn = game.Renderer.Frames - before;
                held.Set();
                // The watcher uses the gate and the dialog, so it has to end before the using
                // declarations dispose the gate and the game.
                watcher.Join();
                return (drawn, busy, dialog.status.text, log.Entries.Select(e => e.Text).ToList());
            }
            finally
            {
                try { Directory.Delete(paths.DataDir, recursive: true); } catch (IOException) { }
            }
        });
        Assert.False(busyAfter);
        Assert.Equal("Imported 3 ghosts (3 pictures). New numbers: 1 to 3.", status);
        // Single, not Contains: the line is logged once, not once for each frame drawn while
        // waiting.
        Assert.Single(said, l => l == "[GhostdexArchive] The game closes once the import running now is finished");
        Assert.True(frames >= 5, $"{frames} frames drawn while the import finished");
    }
}
