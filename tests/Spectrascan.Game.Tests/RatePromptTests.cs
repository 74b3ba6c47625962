using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

public class RatePromptTests
{
    /// <summary>The game with the desktop's prompt on a clock the test turns.</summary>
    private sealed class Game : IDisposable
    {
        public DateTimeOffset Now = new(2025, 1, 10, 20, 0, 0, TimeSpan.FromHours(1));
        public readonly MemorySettingsStore Settings = new();
        public readonly FakeStarter Starter = new();
        public readonly SettingsRatePrompt Prompt;
        public readonly HeadlessHost Host;

        public Game(Action<Info>? tune = null, float frameSeconds = 1f / 60)
        {
            Prompt = new SettingsRatePrompt(Settings, () => Now);
            Host = new HeadlessHost(new HeadlessOptions
            {
                Settings = Settings,
                RealDeltaTime = frameSeconds,
                Devices = new DeviceOptions { Editor = true, GrantCamera = true },
                Configure = s =>
                {
                    var info = Hosts.InfoOf(s);
                    info.minWaitingTime = info.maxWaitingTime = 1000;
                    tune?.Invoke(info);
                    s.Platform.RatePrompt = Prompt;
                    s.Platform.Set(new DesktopOpener(Starter, RuntimePlatform.Linux));
                },
            });
            Host.Started();
        }

        public RatePromptPanel Panel => Host.Scene.AllComponents<RatePromptPanel>().Single();

        /// <summary>Ghosts vanish and the prompt is asked, as the game does it.</summary>
        public void Events(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Prompt.IncrementCustomEventCounter(1);
                Prompt.ShowIfConditionsMet();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void It_shows_at_the_fifth_event_then_waits_two_days_and_five_more_events()
    {
        using var g = new Game();
        g.Events(4);
        Assert.False(g.Panel.IsOpen);
        g.Events(1);
        Assert.True(g.Panel.IsOpen);
        Assert.Equal(0, g.Prompt.EventCount);
        Assert.Equal(g.Now, g.Prompt.LastShown);
        g.Panel.NotNow();
        Assert.False(g.Panel.IsOpen);

        g.Now += TimeSpan.FromDays(2) - TimeSpan.FromMinutes(1);
        g.Events(9);
        Assert.False(g.Panel.IsOpen);
        g.Now += TimeSpan.FromMinutes(1);
        g.Events(1);
        Assert.True(g.Panel.IsOpen);

        // Two days later but too few events since.
        g.Panel.NotNow();
        g.Now += TimeSpan.FromDays(3);
        g.Events(4);
        Assert.False(g.Panel.IsOpen);
    }

    [Theory]
    [InlineData("never")]
    [InlineData("rated")]
    public void After_never_or_a_rating_it_never_shows_again(string answer)
    {
        using var g = new Game();
        g.Events(5);
        if (answer == "never") g.Panel.Never();
        else g.Panel.RateNow();
        Assert.False(g.Panel.IsOpen);
        g.Now += TimeSpan.FromDays(400);
        g.Events(500);
        Assert.False(g.Panel.IsOpen);
        Assert.False(g.Prompt.ConditionsMet());
        Assert.Equal(1, g.Settings.GetInt(answer == "never" ? SettingsRatePrompt.NeverKey : SettingsRatePrompt.RatedKey));
    }

    [Fact]
    public void Rate_now_opens_the_download_link_and_a_failure_keeps_the_prompt_open_with_the_reason()
    {
        using var g = new Game();
        g.Settings.SetString(SharePageController.DownloadLinkSetting, "https://example.org/spectrascan");
        g.Starter.Answer = (_, _) => new ProcessOutcome(ProcessEnd.Exited, 4);
        g.Events(5);
        g.Panel.RateNow();
        var call = Assert.Single(g.Starter.Calls);
        DesktopOpenerTests.AssertCall(call, "xdg-open", ["https://example.org/spectrascan"]);
        Assert.True(g.Panel.IsOpen);
        Assert.Equal("Could not open the link: xdg-open found no program for it (exit code 4).", g.Panel.status.text);
        Assert.False(g.Prompt.Rated);

        // A link that is not a web address is never handed to the opener.
        g.Settings.SetString(SharePageController.DownloadLinkSetting, "file:///etc/passwd");
        g.Panel.RateNow();
        Assert.Single(g.Starter.Calls);
        Assert.True(g.Panel.IsOpen);

        g.Settings.SetString(SharePageController.DownloadLinkSetting, "https://example.org/spectrascan");
        g.Starter.Answer = (_, _) => ProcessOutcome.Success;
        g.Panel.RateNow();
        Assert.False(g.Panel.IsOpen);
        Assert.True(g.Prompt.Rated);
    }

    [Fact]
    public void It_waits_while_another_panel_is_open_and_esc_means_not_now()
    {
        using var g = new Game();
        var settings = g.Host.Scene.AllComponents<SettingsPanelController>().Single();
        settings.Open();
        g.Events(5);
        Assert.False(g.Panel.IsOpen);
        Assert.Null(g.Prompt.LastShown);
        Assert.Equal(5, g.Prompt.EventCount);
        settings.Close();
        g.Events(1);
        Assert.True(g.Panel.IsOpen);
        Assert.Equal(BackNavigation.Result.ClosedPanel, BackNavigation.Back(g.Host.Scene));
        Assert.False(g.Panel.IsOpen);
        Assert.False(g.Prompt.SaidNever);
    }

    [Fact]
    public void Vanishing_ghosts_bring_it_up_two_game_seconds_after_the_fifth()
    {
        using var g = new Game(i =>
        {
            i.minWaitingTime = i.maxWaitingTime = 0.5f;
            i.minGhostLifeTime = i.maxGhostLifeTime = 3;
        }, frameSeconds: 0.1f);
        g.Host.LookAway();
        Assert.True(g.Host.RunUntil(() => g.Panel.IsOpen, 40_000));
        Assert.Equal(5, g.Host.LogLines.Count(l => l.StartsWith("[GhostManager]", StringComparison.Ordinal) && l.Contains(" vanishes; ")));
        Assert.Equal(g.Now, g.Prompt.LastShown);
    }

    [Theory]
    [InlineData("not a time", true)]
    [InlineData("2025-01-12T20:00:00.0000000+01:00", false)]  // a day and a half ahead of now: still within the pause
    [InlineData("2025-01-15T20:00:00.0000000+01:00", true)]   // far ahead (the clock was set back): no lasting hold
    [InlineData("2025-01-08T19:59:59.0000000+01:00", true)]
    public void The_stored_time_of_the_last_prompt_is_read_safely(string stored, bool shows)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(SettingsRatePrompt.LastShownKey, stored);
        settings.SetInt(SettingsRatePrompt.EventCountKey, 5);
        var now = new DateTimeOffset(2025, 1, 11, 8, 0, 0, TimeSpan.FromHours(1));
        Assert.Equal(shows, new SettingsRatePrompt(settings, () => now).ConditionsMet());
    }

    [Fact]
    public void The_counters_outlast_the_run_in_the_settings_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "spectrascan-rate-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(folder, "settings.json");
            var now = new DateTimeOffset(2025, 1, 10, 20, 0, 0, TimeSpan.Zero);
            var first = new SettingsRatePrompt(new FileSettingsStore(file), () => now);
            first.IncrementCustomEventCounter(3);
            first.SayNever();
            var again = new SettingsRatePrompt(new FileSettingsStore(file), () => now);
            Assert.Equal(3, again.EventCount);
            Assert.True(again.SaidNever);

            again.IncrementCustomEventCounter(int.MaxValue);
            Assert.Equal(int.MaxValue, again.EventCount);
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch { } }
    }
}
