using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

internal static class Hosts
{
    /// <summary>A headless game; <paramref name="tune"/> changes the tuning record before the scene starts.</summary>
    public static HeadlessHost Game(long seed = 1, Action<Info>? tune = null, bool watch = false, Action<Scene>? configure = null,
        IPackagedResources? resources = null, SystemLanguage language = SystemLanguage.English)
        => new(new HeadlessOptions
        {
            Seed = seed,
            Watch = watch,
            Resources = resources,
            Language = language,
            // The tests point the main camera themselves: the mouse selection leaves it where they put it.
            Devices = new DeviceOptions { Editor = true },
            Configure = s =>
            {
                tune?.Invoke(InfoOf(s));
                configure?.Invoke(s);
            },
        });

    public static Info InfoOf(Scene s) => GameScene.TuningOf(s);

    /// <summary>A started game in which no ghost comes for a long while, with these settings and folders.</summary>
    public static HeadlessHost Quiet(ISettingsStore? settings = null, AppPaths? paths = null)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Settings = settings,
            Paths = paths,
            Devices = new DeviceOptions { Editor = true },
            Configure = s => { var i = InfoOf(s); i.minWaitingTime = i.maxWaitingTime = 1000; },
        });
        host.Started();
        return host;
    }

    /// <summary>
    /// Runs until the hunt has started (the word lists were ready and the catalogue folder is set), then
    /// shows the hunt's page, as the player does: ghosts are watched only there.
    /// </summary>
    public static void Started(this HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Link.Current != null && host.Link.gameManager.resources_path != "", 600));
        host.Link.uiManager.ShowPage("MainPage");
    }

    public static GhostBehaviour SpawnNow(this HeadlessHost host)
    {
        host.GhostManager.SpawnRandomGhost();
        return host.GhostManager.lastGhost!.GetComponent<GhostBehaviour>()!;
    }

    public static void LookAt(this HeadlessHost host, Vector3 target) => host.Scene.MainCamera!.Transform.LookAt(target);

    public static void LookAway(this HeadlessHost host) => host.Scene.MainCamera!.Transform.LookAt(new Vector3(0, 50, 0));

    public static MainPageController MainPage(this HeadlessHost host) => host.Link.uiManager.Page<MainPageController>(PageNames.Main);

    public static int CountLines(this HeadlessHost host, string text) => host.LogLines.Count(l => l == text);
}
