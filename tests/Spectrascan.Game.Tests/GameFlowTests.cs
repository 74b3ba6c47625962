using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

public class GameFlowTests
{
    [Fact]
    public void Start_up_sets_half_speed_shows_the_intro_fills_the_pool_and_creates_the_catalogue_folder()
    {
        using var host = Hosts.Game();
        host.Step();
        var ui = host.Link.uiManager;
        Assert.Equal(0.5f, host.Scene.Time.TimeScale);
        Assert.Equal("IntroPage", ui.currentPage);
        Assert.Null(ui.lastPage);
        Assert.Equal(["IntroPage"], ui.pages.Where(p => p.SceneObject.ActiveSelf).Select(p => p.Name));
        Assert.Equal(ScreenInfo.NeverSleep, host.Scene.Screen.SleepTimeout);

        var pool = host.Link.pooler;
        Assert.Equal(pool.PrefabList.Select(p => p.Name + "(Clone)"), pool.m_ObjectPooler.LoadedObject.Select(o => o.Name));
        Assert.All(pool.m_ObjectPooler.LoadedObject, o => Assert.False(o.ActiveSelf));

        string path = host.Link.gameManager.resources_path;
        Assert.Equal(Path.Join(host.Paths.DataDir, "Ghostdex/"), path);
        Assert.EndsWith("/", path);
        Assert.True(Directory.Exists(path));
        Assert.Equal(1, host.CountLines("create path of resources : " + path));
        Assert.Single(host.Scene.Routines, r => r.Name == "Wait");
    }

    [Fact]
    public void An_existing_catalogue_folder_is_used_without_a_line()
    {
        var paths = AppPaths.ForTemporaryUse();
        Directory.CreateDirectory(Path.Join(paths.DataDir, "Ghostdex"));
        using var host = new HeadlessHost(new HeadlessOptions { Paths = paths });
        host.Started();
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("create path of resources", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tuning_defaults_are_those_of_the_game()
    {
        var info = new Info();
        Assert.Equal(("IntroPage", 5f, 15f, 1f, 5f, 1f, 5f, 0.5f),
            (info.FirstPage, info.minWaitingTime, info.maxWaitingTime, info.minSpawnDistance, info.maxSpawnDistance, info.minGhostLifeTime, info.maxGhostLifeTime, info.fadeSpeed));
        Assert.Equal("Ghostdex/", new GameManager().saveFolder);
    }

    [Fact]
    public void Without_word_lists_the_intro_stays_and_no_ghost_ever_comes()
    {
        using var host = Hosts.Game(configure: s => s.RootObjects.First(o => o.Name == "Game").FindChild("Words")!.SetActive(false));
        host.RunGameSeconds(40);
        Assert.Equal("", host.Link.gameManager.resources_path);
        Assert.Empty(host.GhostManager.listGhost);
        Assert.Equal("IntroPage", host.Link.uiManager.currentPage);
        Assert.False(host.Link.ghostdexManager.GetIsReady());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_first_ghost_comes_5_to_15_game_seconds_after_start_up_1_to_5_units_out_at_height_minus_1_5(long seed)
    {
        using var host = Hosts.Game(seed);
        host.Started();
        double ready = host.Scene.Time.Time;
        Assert.True(host.RunUntil(() => host.GhostManager.lastGhost != null, 3000));
        double waited = host.Scene.Time.Time - ready;
        Assert.InRange(waited, 5 - 0.01, 15 + 0.02);
        var p = host.GhostManager.lastGhost!.Transform.Position;
        Assert.Equal(-1.5f, p.Y, 4);
        Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), 1f - 1e-4f, 5f + 1e-4f);
    }

    [Fact]
    public void Equal_bounds_make_every_wait_exactly_that_long()
    {
        using var host = Hosts.Game(tune: i => { i.minWaitingTime = i.maxWaitingTime = 3; i.minGhostLifeTime = i.maxGhostLifeTime = 1; });
        host.Started();
        var spawns = new List<double>();
        var vanishes = new List<double>();
        host.Log.AddSink(new CallbackSink(e =>
        {
            if (e.Text.StartsWith("[GhostManager] spawned", StringComparison.Ordinal)) spawns.Add(e.GameTime);
            if (e.Text.EndsWith("vanishes; 0 alive", StringComparison.Ordinal)) vanishes.Add(e.GameTime);
        }));
        double ready = host.Scene.Time.Time;
        host.RunGameSeconds(20);
        double frame = 1.0 / 120;
        Assert.Equal(3, spawns[0] - ready, frame + 1e-6);
        for (int i = 1; i < spawns.Count; i++) Assert.Equal(3, spawns[i] - vanishes[i - 1], frame + 1e-6);
        Assert.True(spawns.Count >= 4);
    }

    [Fact]
    public void Each_page_change_button_starts_another_line_of_spawns()
    {
        OnClickPageChange? button = null;
        using var host = Hosts.Game(tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000, configure: s =>
        {
            button = s.CreateObject("Start").AddComponent<OnClickPageChange>();
            button.page = s.RootObjects.First(o => o.Name == "Canvas").FindChild("MainPage")!.GetComponent<PageController>()!;
        });
        host.Started();
        button!.ChangePage();
        button.ChangePage();
        Assert.Equal("MainPage", host.Link.uiManager.currentPage);
        host.RunGameSeconds(16);
        Assert.Equal(3, host.GhostManager.listGhost.Count);
        var announcer = host.Link.speechManager.SceneObject.GetComponent<SpeechVoice>()!;
        Assert.Equal(3, announcer.SpeakCount);
        Assert.Equal(host.Link.speechManager.GhostDetected, announcer.LastText);
    }

    [Fact]
    public void Repeated_start_presses_stop_at_three_lines_of_spawns()
    {
        OnClickPageChange? button = null;
        using var host = Hosts.Game(tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000, configure: s =>
        {
            button = s.CreateObject("Start").AddComponent<OnClickPageChange>();
            button.page = s.RootObjects.First(o => o.Name == "Canvas").FindChild("MainPage")!.GetComponent<PageController>()!;
        });
        host.Started();
        for (int press = 0; press < 8; press++) button!.ChangePage();
        Assert.Equal("MainPage", host.Link.uiManager.currentPage);
        Assert.Equal(3, host.Link.gameManager.SpawnLines);
        host.RunGameSeconds(60);
        Assert.Equal(3, host.GhostManager.listGhost.Count);
        Assert.Contains("[GameManager] 3 lines of ghosts already run; no more are started", host.LogLines);
    }

    [Fact]
    public void A_line_goes_on_after_its_ghost_without_counting_as_a_new_line()
    {
        using var host = Hosts.Game(tune: i => { i.minWaitingTime = i.maxWaitingTime = 1; i.minGhostLifeTime = i.maxGhostLifeTime = 1; });
        host.Started();
        host.Link.gameManager.LaunchGame();
        host.RunGameSeconds(30);
        Assert.Equal(2, host.Link.gameManager.SpawnLines);
        // Two lines, each spawning every 2 game seconds or so: many ghosts came and went, never more than two at once.
        Assert.True(host.LogLines.Count(l => l.StartsWith("[GhostManager] spawned", StringComparison.Ordinal)) >= 20);
        Assert.True(host.GhostManager.listGhost.Count <= 2);
        host.Link.gameManager.LaunchGame();
        Assert.Equal(3, host.Link.gameManager.SpawnLines);
    }

    [Fact]
    public void The_last_ghost_is_the_one_spawned_last_or_none()
    {
        using var host = Hosts.Game(tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000);
        host.Started();
        Assert.Null(host.GhostManager.lastGhost);
        var first = host.SpawnNow();
        var second = host.SpawnNow();
        Assert.NotSame(first, second);
        Assert.Same(second.SceneObject, host.GhostManager.lastGhost);
    }

    [Fact]
    public void A_ghost_never_watched_goes_in_the_frame_its_life_ends_and_its_line_waits_again()
    {
        using var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 2; i.minWaitingTime = i.maxWaitingTime = 50; });
        host.Started();
        var ghost = host.SpawnNow();
        long reportFrame = -1;
        host.Log.AddSink(new CallbackSink(e => { if (e.Text.Contains("vanishes")) reportFrame = e.Frame; }));
        Assert.True(host.RunUntil(() => !ghost.SceneObject.ActiveSelf, 1000));
        Assert.Equal(reportFrame, host.Scene.Time.FrameCount);
        Assert.Empty(host.GhostManager.listGhost);
        var waitLines = host.Log.Entries.Where(e => e.Text.StartsWith("[GameManager] next ghost", StringComparison.Ordinal)).ToList();
        Assert.Equal(reportFrame, waitLines[^1].Frame);
        Assert.Equal(host.Link.speechManager.GhostVanish, host.Link.speechManager.SceneObject.GetComponent<SpeechVoice>()!.LastText);
    }

    [Fact]
    public void Each_lifetime_report_counts_once_for_the_rate_prompt_and_asks_it_to_show_2_game_seconds_later()
    {
        using var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1; i.minWaitingTime = i.maxWaitingTime = 1; });
        host.Started();
        var reports = new List<double>();
        host.Log.AddSink(new CallbackSink(e => { if (e.Text.Contains("vanishes")) reports.Add(e.GameTime); }));
        host.RunGameSeconds(12);
        int n = reports.Count;
        Assert.Equal(n, host.RatePrompt.CustomEventCount);
        Assert.True(n >= 4);
        host.RunGameSeconds(2.1); // let the last of those requests come
        var requests = host.RatePrompt.ShowRequestTimes;
        Assert.Equal(reports.Count, host.RatePrompt.CustomEventCount);
        for (int i = 0; i < n; i++) Assert.Equal(2, requests[i] - reports[i], 0.02);
    }

    [Fact]
    public void The_same_seed_gives_the_same_hunt()
    {
        static string[] Run(long seed)
        {
            using var host = Hosts.Game(seed, watch: true);
            host.RunGameSeconds(90);
            return host.Log.Entries.Select(e => e.ConsoleLine.Replace(host.Paths.DataDir, "<data>")).ToArray();
        }
        var a = Run(5);
        Assert.Equal(a, Run(5));
        Assert.NotEqual(a, Run(6));
    }
}

internal sealed class CallbackSink(Action<LogEntry> onWrite) : ILogSink
{
    public void Write(in LogEntry entry) => onWrite(entry);
}
