/*
 * Drives complete headless games through the ghost hunt and checks when ghosts come, how long they
 * stay and how many lines of spawns run at once. A test builds a host, sets the tuning or the
 * scene before start-up through the tune and configure callbacks, then moves game time on with
 * Step, RunGameSeconds or RunUntil. Results are read from the host's managers or from the log.
 * Where the moment of an event matters, a CallbackSink added to the log notes its frame or game
 * time. Tests with random waits or places either check a range or set both bounds to the same
 * value.
 */
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

public class GameFlowTests
{
    [Fact]
    public void Start_up_sets_half_speed_shows_the_intro_fills_the_pool_and_creates_the_catalogue_folder()
    {
        using var host = Hosts.Game();
        // One Step without Started: the intro page, the pool and the folder must all be there by
        // then, while the "Wait" routine must still be listed.
        host.Step();
        var ui = host.Link.uiManager;
        Assert.Equal(0.5f, host.Scene.Time.TimeScale);
        Assert.Equal("IntroPage", ui.currentPage);
        Assert.Null(ui.lastPage);
        // Comparing the whole list of active pages also catches a second page left switched on,
        // which currentPage alone would not show.
        Assert.Equal(["IntroPage"], ui.pages.Where(p => p.SceneObject.ActiveSelf).Select(p => p.Name));
        Assert.Equal(ScreenInfo.NeverSleep, host.Scene.Screen.SleepTimeout);

        var pool = host.Link.pooler;
        // Equal sequences mean one clone per prefab, in the order of the prefab list, each named
        // after its prefab.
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
        // The folder must exist before the host does, because start-up is what would otherwise
        // create it and log the line.
        Directory.CreateDirectory(Path.Join(paths.DataDir, "Ghostdex"));
        using var host = new HeadlessHost(new HeadlessOptions { Paths = paths });
        host.Started();
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("create path of resources", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tuning_defaults_are_those_of_the_game()
    {
        var info = new Info();
        // Tuple equality compares the floats exactly, so a changed default fails here even if the
        // hunt would still look right.
        Assert.Equal(("IntroPage", 5f, 15f, 1f, 5f, 1f, 5f, 0.5f),
            (info.FirstPage, info.minWaitingTime, info.maxWaitingTime, info.minSpawnDistance, info.maxSpawnDistance, info.minGhostLifeTime, info.maxGhostLifeTime, info.fadeSpeed));
        Assert.Equal("Ghostdex/", new GameManager().saveFolder);
    }

    [Fact]
    public void Without_word_lists_the_intro_stays_and_no_ghost_ever_comes()
    {
        // The word lists are switched off before start-up runs. The 40 game seconds that follow
        // are more than twice 15, the longest wait used by the paces in this class, so an empty
        // list cannot be just a slow first ghost.
        using var host = Hosts.Game(configure: s => s.RootObjects.First(o => o.Name == "Game").FindChild("Words")!.SetActive(false));
        host.RunGameSeconds(40);
        Assert.Equal("", host.Link.gameManager.resources_path);
        Assert.Empty(host.GhostManager.listGhost);
        Assert.Equal("IntroPage", host.Link.uiManager.currentPage);
        Assert.False(host.Link.ghostdexManager.GetIsReady());
    }

    [Theory]
    [InlineData(1, HuntPaceKind.Phone, 5f, 15f, 1f)]
    [InlineData(2, HuntPaceKind.Phone, 5f, 15f, 1f)]
    [InlineData(3, HuntPaceKind.Phone, 5f, 15f, 1f)]
    [InlineData(4, HuntPaceKind.Phone, 5f, 15f, 1f)]
    [InlineData(5, HuntPaceKind.Phone, 5f, 15f, 1f)]
    [InlineData(1, HuntPaceKind.Relaxed, 3f, 8f, 2f)]
    [InlineData(2, HuntPaceKind.Relaxed, 3f, 8f, 2f)]
    [InlineData(3, HuntPaceKind.Relaxed, 3f, 8f, 2f)]
    public void The_first_ghost_comes_within_its_pace_s_wait_and_distance_at_height_minus_1_5(long seed, HuntPaceKind pace, float minWait, float maxWait, float minDistance)
    {
        using var host = Hosts.Game(seed, tune: i => HuntPace.Apply(i, pace));
        host.Started();
        // The clock is read after start-up, so the time spent getting ready does not count as
        // waiting.
        double ready = host.Scene.Time.Time;
        Assert.True(host.RunUntil(() => host.GhostManager.lastGhost != null, 3000));
        double waited = host.Scene.Time.Time - ready;
        // The slack covers frame edges: a frame lasts 1/120 of a game second here, about 0.008, so
        // 0.02 is a little over two frames.
        Assert.InRange(waited, minWait - 0.01, maxWait + 0.02);
        var p = host.GhostManager.lastGhost!.Transform.Position;
        Assert.Equal(-1.5f, p.Y, 4);
        // Distance is measured on the floor plane from the origin. Y is left out because it is
        // fixed at -1.5 and would lengthen every result.
        Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), minDistance - 1e-4f, 5f + 1e-4f);
    }

    [Theory]
    [InlineData(null, HuntPaceKind.Relaxed)]
    [InlineData("relaxed", HuntPaceKind.Relaxed)]
    [InlineData("phone", HuntPaceKind.Phone)]
    [InlineData("warp speed", HuntPaceKind.Relaxed)]
    public void The_scene_takes_the_stored_hunt_pace_and_the_phone_pace_is_the_tuning_record_s_own(string? stored, HuntPaceKind expected)
    {
        var settings = new MemorySettingsStore();
        // A null row stores nothing, which tests the fallback for a new player; "warp speed" tests
        // the same fallback for a value that names no pace.
        if (stored != null) settings.SetString(HuntPace.SettingKey, stored);
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings });
        host.Step();
        var info = host.Info;
        var tuned = new Info();
        HuntPace.Apply(tuned, expected);
        // The scene is compared with Apply on a fresh Info, so the relaxed figures can be retuned
        // without touching this test, while the phone figures below are pinned as literals.
        Assert.Equal((tuned.minGhostLifeTime, tuned.maxGhostLifeTime, tuned.minWaitingTime, tuned.maxWaitingTime, tuned.minSpawnDistance),
            (info.minGhostLifeTime, info.maxGhostLifeTime, info.minWaitingTime, info.maxWaitingTime, info.minSpawnDistance));
        var phone = new Info();
        HuntPace.Apply(phone, HuntPaceKind.Phone);
        Assert.Equal((1f, 5f, 5f, 15f, 1f, 5f, 0.5f), (phone.minGhostLifeTime, phone.maxGhostLifeTime, phone.minWaitingTime, phone.maxWaitingTime, phone.minSpawnDistance, phone.maxSpawnDistance, phone.fadeSpeed));
        // With a fadeSpeed of 0.5 the bound is 2 / 0.5 = 4 game seconds, so a relaxed ghost must
        // live at least that long. The phone pace, with its minimum of 1, is exempt.
        Assert.True(tuned.minGhostLifeTime >= 2 / tuned.fadeSpeed || expected == HuntPaceKind.Phone);
    }

    [Fact]
    public void Choosing_a_pace_in_the_settings_keeps_it_and_the_next_ghost_lives_by_it()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings, Devices = new DeviceOptions { Editor = true } });
        host.Started();
        var panel = host.Scene.AllComponents<SettingsPanelController>().Single();
        panel.Open();
        host.Step();
        var choice = host.Scene.AllComponents<HuntPaceChoice>().Single();
        // Index 1 is the phone pace, as the stored setting on the next line proves; reordering the
        // buttons breaks this test.
        choice.buttons[1].Click();
        Assert.Equal("phone", settings.GetString(HuntPace.SettingKey));
        host.Step();
        Assert.Equal(UiStyle.PrimaryLooks, choice.buttons[1].looks);
        panel.Close();
        var g = host.SpawnNow();
        // 1 to 5 is the phone pace's lifetime range, so the new choice reached a game that was
        // already running.
        Assert.InRange(g.lifeTimer, 1f, 5f);
    }

    [Fact]
    public void Equal_bounds_make_every_wait_exactly_that_long()
    {
        // With minimum equal to maximum the random draw has one possible result, so exact times
        // can be checked.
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
        // The first wait runs from the end of start-up and later ones from the previous vanishing,
        // because a line waits again only once its ghost has gone.
        Assert.Equal(3, spawns[0] - ready, frame + 1e-6);
        for (int i = 1; i < spawns.Count; i++) Assert.Equal(3, spawns[i] - vanishes[i - 1], frame + 1e-6);
        // A wait of 3 and a life of 1 give spawns near 3, 7, 11, 15 and 19 seconds. Asking for
        // four also proves that the loop above had something to check.
        Assert.True(spawns.Count >= 4);
    }

    [Fact]
    public void Each_page_change_button_starts_another_line_of_spawns()
    {
        OnClickPageChange? button = null;
        // Ghosts that live 1000 seconds do not leave during the test, so the number alive equals
        // the number of lines that have spawned. The button is created inside configure, hence the
        // null-forgiving uses after it.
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
        // One line comes from start-up and one from each of the two presses. 16 seconds exceeds
        // the longest wait of 15, so each line has spawned.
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
        // Start-up plus eight presses would ask for nine lines; the cap holds them at three, and
        // the log names the refusal.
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
        // After dozens of respawns there is still room for a third line, so a line that continues
        // does not use up a place under the cap.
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
        // SpawnNow returns the behaviour while lastGhost is its scene object, so the comparison
        // goes through SceneObject.
        Assert.Same(second.SceneObject, host.GhostManager.lastGhost);
    }

    [Fact]
    public void A_ghost_never_watched_goes_in_the_frame_its_life_ends_and_its_line_waits_again()
    {
        // The wait of 50 seconds keeps the hunt's own ghost away, so the one spawned by hand is
        // alone when its 2 seconds end.
        using var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 2; i.minWaitingTime = i.maxWaitingTime = 50; });
        host.Started();
        var ghost = host.SpawnNow();
        long reportFrame = -1;
        host.Log.AddSink(new CallbackSink(e => { if (e.Text.Contains("vanishes")) reportFrame = e.Frame; }));
        Assert.True(host.RunUntil(() => !ghost.SceneObject.ActiveSelf, 1000));
        Assert.Equal(reportFrame, host.Scene.Time.FrameCount);
        Assert.Empty(host.GhostManager.listGhost);
        var waitLines = host.Log.Entries.Where(e => e.Text.StartsWith("[GameManager] next ghost", StringComparison.Ordinal)).ToList();
        // The last "next ghost" entry is the one that matters, since start-up has already logged a
        // wait of its own.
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
        // The count is fixed before the extra 2.1 seconds: ghosts that vanish during that time may
        // not have had their request yet, so only the first n pairs are compared.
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
            // Each host has its own temporary data folder, so its path is masked; otherwise two
            // equal hunts would differ in their log text.
            return host.Log.Entries.Select(e => e.ConsoleLine.Replace(host.Paths.DataDir, "<data>")).ToArray();
        }
        var a = Run(5);
        Assert.Equal(a, Run(5));
        // Without this check, a game that ignored the seed altogether would pass.
        Assert.NotEqual(a, Run(6));
    }
}

/// <summary>
/// Hands each entry to the delegate while the log is writing it, so a test can note the frame or
/// game time of an event without polling.
/// </summary>
internal sealed class CallbackSink(Action<LogEntry> onWrite) : ILogSink
{
    public void Write(in LogEntry entry) => onWrite(entry);
}
