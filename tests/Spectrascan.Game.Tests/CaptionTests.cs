/*
 * Checks the captions for speech: which lines are kept, how long they stay, their order, colour,
 * size and arrows, and the settings that control them. Start builds a host whose scripted speech
 * has a set length, and GhostAt adds one silent ghost at a chosen bearing. A test then makes the
 * ghost speak, steps a frame so that the captions are brought up to date, and compares both the
 * controller's list and the text rows on the screen.
 */
using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>Captions of what the ghosts and the announcer say, with the way to turn toward an unseen ghost.</summary>
public class CaptionTests
{
    /// <summary>
    /// Bundles what one test needs. Lines reads the controller's list, oldest first, while Rows
    /// reads the visible text objects, newest first, so the same captions appear in opposite orders
    /// in the two.
    /// </summary>
    private sealed class Hunt(HeadlessHost host, ScriptedSpeech speech, MemorySettingsStore settings) : IDisposable
    {
        public HeadlessHost Host { get; } = host;
        public ScriptedSpeech Speech { get; } = speech;
        public MemorySettingsStore Settings { get; } = settings;
        public CaptionsController Captions => Host.Link.captions!;
        public IEnumerable<string> Lines => Captions.Shown.Select(c => c.Text);
        public void Dispose() => Host.Dispose();

        /// <summary>The texts the caption rows show now, bottom (newest) first.</summary>
        public List<string> Rows() => Captions.rows.Where(r => r.ActiveInHierarchy)
            .Select(r => r.FindChild("Text")!.GetComponent<Text>()!.text).ToList();
    }

    /// <summary>
    /// Passing in a settings store lets a second hunt start with what the first one saved;
    /// otherwise each hunt gets an empty one. sentenceSeconds is how long the scripted speech takes
    /// for a sentence.
    /// </summary>
    private static Hunt Start(double sentenceSeconds = 0.5, MemorySettingsStore? settings = null)
    {
        var speech = new ScriptedSpeech { Immediate = sentenceSeconds };
        settings ??= new MemorySettingsStore();
        var host = new HeadlessHost(new HeadlessOptions
        {
            Speech = speech,
            Settings = settings,
            Resources = SpeechHosts.Words("general"),
            Devices = new DeviceOptions { Editor = true },
            Configure = s =>
            {
                var info = Hosts.InfoOf(s);
                // With 1000 for both lifetime and waiting time, the ghost does not leave and no
                // other arrives during a test, so captions come only from what the test does.
                info.minGhostLifeTime = info.maxGhostLifeTime = 1000;
                info.minWaitingTime = info.maxWaitingTime = 1000;
                info.speachList = [new Info.SpeachList("general", 99)];
            },
        });
        host.Started();
        host.Link.uiManager.ShowPage("MainPage");
        host.Step();
        return new Hunt(host, speech, settings);
    }

    /// <summary>A ghost that has just appeared, put at a bearing from the view (degrees, positive right) 3 m away.</summary>
    private static GhostBehaviour GhostAt(Hunt hunt, float bearing)
    {
        // The announcer's "detected" line is already among the captions when this returns, and
        // tests must count it. The ghost is moved after the step, so its new place takes effect in
        // the captions with the caller's next step.
        var ghost = hunt.Host.SpawnNow();
        // It says only what the test gives it (its animations would make it speak as well).
        ghost.animator.Enabled = false;
        hunt.Host.Step();
        Place(hunt, ghost, bearing);
        return ghost;
    }

    private static void Place(Hunt hunt, GhostBehaviour ghost, float bearing)
    {
        var camera = hunt.Host.Scene.MainCamera!.Transform;
        var f = camera.Forward;
        // The heading is measured from +Z toward +X. Looking along +Z with a bearing of 90 gives
        // sine 1 and cosine 0, a point 3 m along +X, which is to the right.
        float heading = MathF.Atan2(f.X, f.Z) + bearing * MathF.PI / 180f;
        var at = camera.Position + new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * 3f;
        // The height is set from the camera and not from the view direction, 1.5 m below it, so
        // looking up or down does not move the ghost.
        ghost.Transform.Position = new Vector3(at.X, camera.Position.Y - 1.5f, at.Z);
    }

    /// <summary>
    /// Steps by real time, not game time. The small margin keeps rounding in the added-up time from
    /// causing one frame too many.
    /// </summary>
    private static void RunRealSeconds(HeadlessHost host, double seconds)
    {
        double end = host.Scene.Time.RealTime + seconds;
        while (host.Scene.Time.RealTime < end - 1e-9) host.Step();
    }

    [Fact]
    public void Ghost_sentences_and_announcer_lines_are_captioned_and_the_transcript_is_unchanged()
    {
        using var hunt = Start();
        var ghost = GhostAt(hunt, 0);
        Assert.Equal([AnnouncerLines.For(SystemLanguage.English).detected], hunt.Lines);
        ghost.Speak("general");
        hunt.Host.Step();
        Assert.Equal([AnnouncerLines.For(SystemLanguage.English).detected, "words of general"], hunt.Lines);
        Assert.Equal(["words of general", AnnouncerLines.For(SystemLanguage.English).detected], hunt.Rows());
        // The transcript on the main page holds the ghost's sentence alone, without the
        // announcer's line that the captions do show.
        Assert.Equal("words of general ... ", hunt.Host.MainPage().SpeachText.text);
        Assert.Equal(CaptionsController.AnnouncerColour, hunt.Captions.Shown[0].Colour);
    }

    /// <summary>
    /// The expected time is the larger of the spoken time and two seconds. It is checked 0.1 s on
    /// either side: for 0.5 s of speech the caption is there at 1.9 s and gone at 2.1 s.
    /// </summary>
    [Theory]
    [InlineData(0.5, 2.0)] // a short sentence still stays two seconds
    [InlineData(4.0, 4.0)] // a long one as long as it is spoken
    public void A_caption_stays_as_long_as_spoken_and_at_least_two_seconds(double spoken, double shown)
    {
        using var hunt = Start(spoken);
        var ghost = GhostAt(hunt, 0);
        ghost.StartRoutine(ghost.Say("mine"));
        RunRealSeconds(hunt.Host, shown - 0.1);
        Assert.Contains("mine", hunt.Lines);
        Assert.Contains("mine", hunt.Rows());
        RunRealSeconds(hunt.Host, 0.2);
        Assert.DoesNotContain("mine", hunt.Lines);
        Assert.DoesNotContain("mine", hunt.Rows());
    }

    [Fact]
    public void At_most_three_lines_the_oldest_leaving_first()
    {
        // Ten-second sentences outlast the whole test, so a line can leave only because of the
        // limit of three and not because its time is up.
        using var hunt = Start(10);
        var ghost = GhostAt(hunt, 0);
        foreach (var text in new[] { "one", "two", "three" })
        {
            ghost.StartRoutine(ghost.Say(text));
            hunt.Host.Step();
        }
        Assert.Equal(["one", "two", "three"], hunt.Lines); // the announcer's line left first
        ghost.StartRoutine(ghost.Say("four"));
        hunt.Host.Step();
        Assert.Equal(["two", "three", "four"], hunt.Lines);
        Assert.Equal(["four", "three", "two"], hunt.Rows());
    }

    /// <summary>
    /// The arrow stands on the side the player should turn to, and a ghost behind gets one on both
    /// sides. The −140° case shows that "behind" is a range and not just the exact 180°.
    /// </summary>
    [Theory]
    [InlineData(0f, CaptionDirection.OnScreen, "words of general")]
    [InlineData(70f, CaptionDirection.Right, "words of general  \u2192")]
    [InlineData(-70f, CaptionDirection.Left, "\u2190  words of general")]
    [InlineData(180f, CaptionDirection.Behind, "\u2193  words of general  \u2193")]
    [InlineData(-140f, CaptionDirection.Behind, "\u2193  words of general  \u2193")]
    public void An_off_screen_ghost_gets_an_arrow_toward_it(float bearing, CaptionDirection direction, string row)
    {
        using var hunt = Start(10);
        var ghost = GhostAt(hunt, bearing);
        ghost.Speak("general");
        hunt.Host.Step();
        var caption = hunt.Captions.Shown[^1];
        Assert.Equal(direction, caption.Direction);
        Assert.Equal(row, hunt.Rows()[0]);
        Assert.False(hunt.Captions.rows[0].FindChild("Text")!.GetComponent<Text>()!.RichText);
    }

    [Fact]
    public void The_arrow_follows_the_player_turning()
    {
        using var hunt = Start(10);
        var ghost = GhostAt(hunt, 90);
        ghost.Speak("general");
        hunt.Host.Step();
        Assert.Equal(CaptionDirection.Right, hunt.Captions.Shown[^1].Direction);
        // Adding 1.5 m undoes the drop made in Place, so the view turns level toward the ghost.
        // Nothing is said again in between: the direction of a caption already on show has to be
        // worked out anew.
        hunt.Host.LookAt(ghost.Transform.Position + new Vector3(0, 1.5f, 0));
        hunt.Host.Step();
        Assert.Equal(CaptionDirection.OnScreen, hunt.Captions.Shown[^1].Direction);
        Assert.Equal("words of general", hunt.Rows()[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ghosts_caption_is_in_its_tempers_colour(bool friendly)
    {
        using var hunt = Start(10);
        var ghost = GhostAt(hunt, 0);
        // The temper is set before the ghost speaks, so that the new caption is made with it. The
        // colour is then checked both in the list and on the row that shows it.
        ghost.is_friendly = friendly;
        ghost.Speak("general");
        hunt.Host.Step();
        var expected = friendly ? CaptionsController.FriendlyColour : CaptionsController.EvilColour;
        Assert.Equal(expected, hunt.Captions.Shown[^1].Colour);
        Assert.Equal(expected, hunt.Captions.rows[0].FindChild("Text")!.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void Captions_are_on_by_default_and_the_settings_switch_them_off_and_size_them()
    {
        var settings = new MemorySettingsStore();
        using (var hunt = Start(10, settings))
        {
            Assert.True(CaptionSettings.For(hunt.Host.Scene).On);
            var ghost = GhostAt(hunt, 0);
            // No ghost has spoken yet; the row measured here is the announcer's line from GhostAt,
            // so a new size must also reach captions already on show.
            CaptionSettings.For(hunt.Host.Scene).Size = 1.5f;
            hunt.Host.Step();
            Assert.Equal(CaptionsController.BaseFontSize * 1.5f, hunt.Captions.rows[0].FindChild("Text")!.GetComponent<Text>()!.FontSize);

            // Switching off has two effects to check: rows on show disappear, and a sentence
            // spoken later is not added to the list. The transcript goes on as before.
            CaptionSettings.For(hunt.Host.Scene).On = false;
            hunt.Host.Step();
            Assert.Empty(hunt.Rows());
            ghost.Speak("general");
            hunt.Host.Step();
            Assert.Empty(hunt.Lines);
            Assert.Equal("words of general ... ", hunt.Host.MainPage().SpeachText.text);
        }
        // The default passed here is 1, so reading 0 proves that the switch was really stored and
        // is not just missing.
        Assert.Equal(0, settings.GetInt(CaptionSettings.OnKey, 1));
        Assert.Equal(1.5f, settings.GetFloat(CaptionSettings.SizeKey));
        using var again = Start(10, settings);
        Assert.False(CaptionSettings.For(again.Host.Scene).On);
    }

    [Fact]
    public void The_settings_row_switches_captions()
    {
        // The captions row is looked up only after the panel has been opened and a frame has run,
        // since it belongs to the opened settings.
        using var hunt = Start(10);
        var panel = hunt.Host.Scene.AllComponents<SettingsPanelController>().Single();
        panel.Open();
        hunt.Host.Step();
        var row = hunt.Host.Scene.AllComponents<CaptionSettingsRow>().Single();
        Assert.True(row.toggle.isOn);
        row.toggle.isOn = false;
        // There is no step between the click and the check, so the toggle and the size buttons
        // must act on the settings at once.
        Assert.False(CaptionSettings.For(hunt.Host.Scene).On);
        row.sizeButtons[^1].onClick.Invoke();
        // The last button has to stand for the last entry of SizeChoices, so the two lists must
        // keep the same order at their ends.
        Assert.Equal(CaptionSettings.SizeChoices[^1], CaptionSettings.For(hunt.Host.Scene).Size);
    }
}
