/*
 * Checks when the rating prompt may appear and how each answer affects later appearances.
 * SettingsRatePrompt decides from a clock and from values in a settings store: first start, last
 * showing, event count, and the never and rated marks. RatePromptPanel asks the question and
 * passes the answer on. Some tests run the headless game through Game, which raises events by hand
 * and moves a fake clock; others build the prompt directly on a store to check one decision.
 * Because the state lives in the store, a second prompt built on it acts as the next run.
 */
using Spectrascan.Desktop.Share;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

public class RatePromptTests
{
    /// <summary>The game with the desktop's prompt on a clock the test turns.</summary>
    private sealed class Game : IDisposable
    {
        public readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock = WallClock.At(new(2025, 1, 10, 20, 0, 0, TimeSpan.FromHours(1)));
        /// <summary>
        /// The fake clock takes UTC, so the setter converts; adding a span to Now reads the local
        /// time and stores the moved instant. FakeTimeProvider throws when it is set back, so a
        /// test can only go forward.
        /// </summary>
        public DateTimeOffset Now { get => Clock.GetLocalNow(); set => Clock.SetUtcNow(value.ToUniversalTime()); }
        public readonly MemorySettingsStore Settings = new();
        public readonly FakeStarter Starter = new();
        public readonly SettingsRatePrompt Prompt;
        public readonly HeadlessHost Host;

        /// <param name="firstStartDaysAgo">When the game was first started (null: this is its first run).</param>
        public Game(Action<Info>? tune = null, float frameSeconds = 1f / 60, double? firstStartDaysAgo = 10)
        {
            // This must be stored before the prompt is built. On an empty store the constructor
            // records the present as the first start and treats the run as the first session, in
            // which the prompt stays away. The default of ten days is well past the three days
            // needed.
            if (firstStartDaysAgo is { } days)
                Settings.SetString(SettingsRatePrompt.FirstStartKey, (Now - TimeSpan.FromDays(days)).ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            Prompt = new SettingsRatePrompt(Settings, Clock);
            Host = new HeadlessHost(new HeadlessOptions
            {
                Settings = Settings,
                RealDeltaTime = frameSeconds,
                Devices = new DeviceOptions { Editor = true, GrantCamera = true },
                Configure = s =>
                {
                    var info = Hosts.InfoOf(s);
                    // With a wait of 1000 seconds no ghost comes to add events of its own to those
                    // a test raises. The tune callback runs after this and may shorten the wait.
                    info.minWaitingTime = info.maxWaitingTime = 1000;
                    tune?.Invoke(info);
                    s.Platform.RatePrompt = Prompt;
                    s.Platform.Opener = new DesktopOpener(Starter, RuntimePlatform.Linux);
                    s.Platform.Clipboard = Clipboard;
                },
            });
            Host.Started();
        }

        /// <summary>
        /// Field initialisers run before the constructor body wherever they stand, so the Configure
        /// callback already finds this set.
        /// </summary>
        public readonly RecordingClipboard Clipboard = new();

        public RatePromptPanel Panel => Host.Scene.AllComponents<RatePromptPanel>().Single();

        /// <summary>Ghosts vanish and the prompt is asked, as the game does it.</summary>
        public void Events(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The count goes up before the question is put, so the tenth round sees ten and
                // can open the panel.
                Prompt.IncrementCustomEventCounter(1);
                Prompt.ShowIfConditionsMet();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void It_shows_at_the_tenth_event_then_waits_two_days_and_ten_more_events()
    {
        using var g = new Game();
        g.Events(9);
        Assert.False(g.Panel.IsOpen);
        g.Events(1);
        Assert.True(g.Panel.IsOpen);
        // Showing the panel already resets the count and stores the time, before the player has
        // answered.
        Assert.Equal(0, g.Prompt.EventCount);
        Assert.Equal(g.Now, g.Prompt.LastShown);
        g.Panel.NotNow();
        Assert.False(g.Panel.IsOpen);

        g.Now += TimeSpan.FromDays(2) - TimeSpan.FromMinutes(1);
        // Nineteen events are enough by count, but the pause still lacks a minute. Once that
        // minute has passed, exactly two days are enough, and the next event opens the panel.
        g.Events(19);
        Assert.False(g.Panel.IsOpen);
        g.Now += TimeSpan.FromMinutes(1);
        g.Events(1);
        Assert.True(g.Panel.IsOpen);

        // Two days later but too few events since.
        g.Panel.NotNow();
        g.Now += TimeSpan.FromDays(3);
        // Three days satisfy the pause, but the count began again at the last showing and nine is
        // one short.
        g.Events(9);
        Assert.False(g.Panel.IsOpen);
    }

    [Fact]
    public void It_never_shows_in_the_first_run_however_many_ghosts_vanish()
    {
        using var g = new Game(firstStartDaysAgo: null);
        Assert.True(g.Prompt.FirstSession);
        Assert.Equal(g.Now, g.Prompt.FirstStart);
        g.Now += TimeSpan.FromDays(30); // a run left going for weeks
        // Thirty days and 200 events meet every other condition, so the first-session mark alone
        // holds the prompt back.
        g.Events(200);
        Assert.False(g.Panel.IsOpen);
        Assert.False(g.Prompt.ConditionsMet());

        // The next run, on the same clock, may ask.
        var next = new SettingsRatePrompt(g.Settings, g.Clock);
        Assert.False(next.FirstSession);
        // The 200 events and the first start thirty days ago come from the shared store, so no
        // further event is needed.
        Assert.True(next.ConditionsMet());
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(2.99, false)]
    [InlineData(3, true)]
    [InlineData(40, true)]
    public void It_shows_only_from_the_third_day_after_the_first_start(double daysSinceFirstStart, bool shows)
    {
        var settings = new MemorySettingsStore();
        var first = new DateTimeOffset(2025, 1, 10, 20, 0, 0, TimeSpan.FromHours(1));
        // Building the prompt is enough to write the first start into the empty store; the second
        // prompt reads it from there.
        _ = new SettingsRatePrompt(settings, WallClock.At(first)); // the first run
        // Elapsed time counts, not calendar days: 2.99 days lacks about 14 minutes and fails
        // although it falls on the same date as 3 days, which passes.
        var now = first + TimeSpan.FromDays(daysSinceFirstStart);
        var later = new SettingsRatePrompt(settings, WallClock.At(now));
        later.IncrementCustomEventCounter(SettingsRatePrompt.EventsNeeded);
        Assert.Equal(shows, later.ConditionsMet());
        later.IncrementCustomEventCounter(-1);
        Assert.False(later.ConditionsMet()); // nine ghosts are too few on any day
    }

    [Theory]
    [InlineData("never")]
    [InlineData("rated")]
    public void After_never_or_a_rating_it_never_shows_again(string answer)
    {
        using var g = new Game();
        g.Events(10);
        // RateNow stores the rating because the opener succeeds, which is FakeStarter's default
        // answer.
        if (answer == "never") g.Panel.Never();
        else g.Panel.RateNow();
        Assert.False(g.Panel.IsOpen);
        g.Now += TimeSpan.FromDays(400);
        // Both the pause and the event count are far exceeded, so only the stored answer can keep
        // the panel closed.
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
        // The opener turns this exit code into the message about a missing web browser, while the
        // code itself goes to the log.
        g.Starter.Answer = (_, _) => new ProcessOutcome(ProcessEnd.Exited, 4);
        g.Events(10);
        g.Panel.RateNow();
        var call = Assert.Single(g.Starter.Calls);
        DesktopOpenerTests.AssertCall(call, "xdg-open", ["https://example.org/spectrascan"]);
        Assert.True(g.Panel.IsOpen);
        Assert.Equal("No web browser is set up on this computer. Copy the link instead and open it in a browser.", g.Panel.status.text);
        Assert.False(g.Prompt.Rated);
        Assert.Contains(g.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("xdg-open exit code 4"));
        // What still works: the button now copies the link.
        Assert.Equal(GameTexts.EnglishTexts[RatePromptPanel.CopyLinkCaption], g.Panel.rateButton.SceneObject.GetComponentInChildren<Text>()!.text);
        g.Panel.RateNow();
        Assert.Single(g.Starter.Calls);
        Assert.Equal("https://example.org/spectrascan", g.Clipboard.Text);
        Assert.Equal(GameTexts.EnglishTexts[RatePromptPanel.LinkCopied], g.Panel.status.text);
        g.Panel.NotNow();
        // The mark is forced to 0 so that the prompt may come again whatever copying the link has
        // stored. Three days and ten events then meet the other conditions.
        g.Settings.SetInt(SettingsRatePrompt.RatedKey, 0);
        g.Now += TimeSpan.FromDays(3);
        g.Events(10);
        Assert.True(g.Panel.IsOpen);
        // Opening the panel afresh takes the button back from copying to rating, so an earlier
        // failure does not stick.
        Assert.Equal(GameTexts.EnglishTexts[RatePromptPanel.RateCaption], g.Panel.rateButton.SceneObject.GetComponentInChildren<Text>()!.text);

        // A link that is not a web address is never handed to the opener.
        g.Settings.SetString(SharePageController.DownloadLinkSetting, "file:///etc/passwd");
        g.Panel.RateNow();
        // The one call is still the failed attempt from the start of the test; the refused link
        // added none.
        Assert.Single(g.Starter.Calls);
        Assert.True(g.Panel.IsOpen);

        g.Settings.SetString(SharePageController.DownloadLinkSetting, "https://example.org/spectrascan");
        g.Starter.Answer = (_, _) => ProcessOutcome.Success;
        g.Panel.RateNow();
        Assert.False(g.Panel.IsOpen);
        // The rating is stored when the link has opened, not when the button is pressed: the
        // failed attempt above left it false.
        Assert.True(g.Prompt.Rated);
    }

    [Fact]
    public void It_waits_while_another_panel_is_open_and_esc_means_not_now()
    {
        using var g = new Game();
        var settings = g.Host.Scene.AllComponents<SettingsPanelController>().Single();
        settings.Open();
        g.Events(10);
        Assert.False(g.Panel.IsOpen);
        Assert.Null(g.Prompt.LastShown);
        // A blocked showing uses nothing up: the count stays at ten and no time is stored, so the
        // first event after the other panel closes is enough.
        Assert.Equal(10, g.Prompt.EventCount);
        settings.Close();
        g.Events(1);
        Assert.True(g.Panel.IsOpen);
        Assert.Equal(BackNavigation.Result.ClosedPanel, BackNavigation.Back(g.Host.Scene));
        Assert.False(g.Panel.IsOpen);
        Assert.False(g.Prompt.SaidNever);
    }

    [Fact]
    public void Vanishing_ghosts_bring_it_up_two_game_seconds_after_the_tenth()
    {
        using var g = new Game(i =>
        {
            i.minWaitingTime = i.maxWaitingTime = 0.5f;
            i.minGhostLifeTime = i.maxGhostLifeTime = 3;
        }, frameSeconds: 0.1f);
        g.Host.LookAway();
        Assert.True(g.Host.RunUntil(() => g.Panel.IsOpen, 40_000));
        // Exactly ten: the panel opens before an eleventh ghost vanishes.
        Assert.Equal(10, g.Host.LogLines.Count(l => l.StartsWith("[GhostManager]", StringComparison.Ordinal) && l.Contains(" vanishes; ")));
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
        // Ten events, and a first start thirty days back, meet the other conditions, so the result
        // hangs on the stored time alone. From 11 January 08:00, a time 36 hours ahead still
        // blocks, one 108 hours ahead does not, one 60 hours back is past the two days, and
        // unreadable text does not block.
        settings.SetInt(SettingsRatePrompt.EventCountKey, 10);
        var now = new DateTimeOffset(2025, 1, 11, 8, 0, 0, TimeSpan.FromHours(1));
        settings.SetString(SettingsRatePrompt.FirstStartKey, (now - TimeSpan.FromDays(30)).ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(shows, new SettingsRatePrompt(settings, WallClock.At(now)).ConditionsMet());
    }

    [Fact]
    public void The_counters_outlast_the_run_in_the_settings_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "spectrascan-rate-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(folder, "settings.json");
            var now = new DateTimeOffset(2025, 1, 10, 20, 0, 0, TimeSpan.Zero);
            var first = new SettingsRatePrompt(new FileSettingsStore(file), WallClock.At(now));
            first.IncrementCustomEventCounter(3);
            first.SayNever();
            // A new store object on the same file has to read the values from disk, so they must
            // have been written by now, without any closing step on the first store.
            var again = new SettingsRatePrompt(new FileSettingsStore(file), WallClock.At(now));
            Assert.Equal(3, again.EventCount);
            Assert.True(again.SaidNever);

            // Adding this to 3 would overflow to a negative number, and the prompt would then
            // never reach ten; the count has to stop at the largest int.
            again.IncrementCustomEventCounter(int.MaxValue);
            Assert.Equal(int.MaxValue, again.EventCount);
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch { } }
    }
}
