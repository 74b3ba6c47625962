using Spectrascan.Desktop.Window;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>The game as the window benchmarks run it, set up the same way for each.</summary>
internal static class BenchGame
{
    /// <summary>
    /// The simulated phone and its camera (allowed), no sound, the first run's restart behind it, and
    /// measuring on while another window has the focus. With <paramref name="tune"/> the scene starts
    /// on the hunt's page with that tuning.
    /// </summary>
    public static WindowGameOptions Options(long seed, AppPaths? paths = null, Action<Info>? tune = null, bool watch = false)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WebcamQuadController.IsFirstKey, 1);
        return new WindowGameOptions
        {
            Seed = seed,
            Paths = paths,
            Watch = watch,
            DesktopDevices = false,
            Sound = false,
            Devices = new DeviceOptions { GrantCamera = true },
            Settings = settings,
            WaitsWhileAway = false,
            Configure = tune == null ? null : scene =>
            {
                var info = GameScene.TuningOf(scene);
                info.FirstPage = PageNames.Main;
                tune(info);
            },
        };
    }

    /// <summary>Steps frames of <paramref name="dt"/> until the word files are loaded (at most ten seconds of them).</summary>
    public static void StepUntilReady(WindowGame game, float dt)
    {
        for (int i = 0; i < 600 && Link.to.gameManager.resources_path == ""; i++) game.StepFrame(dt);
    }
}
