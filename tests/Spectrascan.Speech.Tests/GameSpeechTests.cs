/*
 * Plays whole scenes in a headless host to check that a voice talks exactly as long as its
 * sentence, with or without real sound. Game starts a host with a given synthesizer, a ghost or
 * the announcer speaks, and the test steps the host until the voice falls silent. Two clocks are
 * involved: synthesis runs on a worker in real time, while talking is measured in the scene's own
 * time. The last tests need no host and check the log lines at startup and the sound device.
 */
using Spectrascan.Desktop.Audio;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Speech.Tests;

/// <summary>The game speaking through the real espeak-ng, with no sound card (as here and on CI), and without espeak-ng.</summary>
public class GameSpeechTests
{
    /// <summary>Passes sentences on and keeps the requests, to look at what espeak-ng made of them.</summary>
    private sealed class Keeping(ISpeechSynthesizer inner) : ISpeechSynthesizer
    {
        public List<(string text, ISpeechRequest request)> Requests { get; } = new();
        public bool IsAvailable => inner.IsAvailable;

        public ISpeechRequest Synthesize(string text, VoiceSettings settings)
        {
            // The request is returned unchanged, so the game behaves as it would with the inner
            // synthesizer alone.
            var r = inner.Synthesize(text, settings);
            Requests.Add((text, r));
            return r;
        }
    }

    private static HeadlessHost Game(ISpeechSynthesizer speech, SystemLanguage language = SystemLanguage.English, Log? log = null)
    {
        var options = new HeadlessOptions
        {
            Speech = speech,
            Language = language,
            Configure = s =>
            {
                // Equal minimum and maximum leave no random spread in the ghost's lifetime or in
                // the waiting time.
                var info = GameScene.TuningOf(s);
                info.minGhostLifeTime = info.maxGhostLifeTime = 1000;
                info.minWaitingTime = info.maxWaitingTime = 1000;
            },
        };
        var host = new HeadlessHost(options);
        // A non-empty resources_path is taken as the sign that the game has started. The caller
        // must dispose the returned host.
        Assert.True(host.RunUntil(() => host.Link.gameManager.resources_path != "", 600));
        return host;
    }

    /// <summary>Steps while the voice waits for its sound (the worker is not bound to the game's fixed clock).</summary>
    private static void UntilSynthesised(HeadlessHost host, SpeechVoice voice)
    {
        // The deadline uses the real clock because the worker does; counting game steps would say
        // nothing about how long it has had.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (voice.IsSynthesizing && DateTime.UtcNow < deadline)
        {
            // A voice must already count as talking while its sound is still being made, or the
            // game would take the sentence as finished.
            Assert.True(voice.IsTalking);
            // Gives the worker real time to get on; without the pause the loop would only race
            // through game steps.
            Thread.Sleep(1);
            host.Step();
        }
        Assert.False(voice.IsSynthesizing);
    }

    [Fact]
    public void A_ghost_whispers_in_French_and_talks_for_as_long_as_its_sentence_lasts_with_no_sound_card()
    {
        var speech = new Keeping(Espeak.Synth);
        using var host = Game(speech, SystemLanguage.French);
        host.GhostManager.SpawnRandomGhost();
        var ghost = host.GhostManager.lastGhost!.GetComponent<GhostBehaviour>()!;
        host.Step();
        var announcer = host.Link.speechManager.GetComponent<SpeechVoice>()!;
        UntilSynthesised(host, announcer);
        // Single also checks that the announcement was requested exactly once.
        var detected = Espeak.Done(speech.Requests.Single(r => r.text == host.Link.speechManager.GhostDetected).request);
        Assert.Equal("fr+spectrascan-n120", detected.VoiceName);
        Assert.Equal("fr-fr", detected.VoiceLanguage);

        ghost.Speak("general");
        var voice = ghost.GetComponent<SpeechVoice>()!;
        var said = ghost.sayed_text.Single();
        Assert.True(voice.IsTalking);
        UntilSynthesised(host, voice);
        var request = Espeak.Done(speech.Requests.Single(r => r.text == said).request);
        // The ghost whispers at 220 Hz, while the announcer above has the natural voice at 120 Hz.
        Assert.Equal("fr+spectrascan-w220", request.VoiceName);
        Assert.Equal(request.Clip!.Length, request.Duration, 6);
        Assert.True(request.Duration > 0.5);

        // No sound card: the voice still talks for the sentence's length, and the routine lasts as long.
        double start = host.Scene.Time.RealTime;
        Assert.True(host.RunUntil(() => !voice.IsTalking, 10_000));
        // Allows one frame too short and two too long at 60 frames a second: a sentence of 2 s may
        // take from about 1.98 to 2.03 s.
        Assert.InRange(host.Scene.Time.RealTime - start, request.Duration - 1.0 / 60, request.Duration + 2.0 / 60);
        // One more step lets the Say routine notice that the voice has stopped and end.
        host.Step();
        Assert.DoesNotContain(host.Scene.Routines, r => r.IsRunning && r.Name == "Say");
        Assert.Contains("Ghost say " + said, host.LogLines);
    }

    [Fact]
    public void Without_espeak_ng_one_line_says_so_and_voices_talk_silently_for_a_plausible_time()
    {
        var log = new Log();
        // The last argument names a library that does not exist, which forces the silent fallback
        // even where espeak-ng is installed.
        var speech = EspeakSynthesizer.CreateOrSilent(AppPaths.ForTemporaryUse(), log, "libespeak-ng-not-here.so.9");
        Assert.IsType<SilentSpeechSynthesizer>(speech);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("speech is off", line.Text);
        Assert.Contains("libespeak-ng-not-here.so.9", line.Text);

        using var host = Game(speech);
        var ghost = host.SpawnGhost();
        ghost.Speak("general");
        var voice = ghost.GetComponent<SpeechVoice>()!;
        string said = ghost.sayed_text.Single();
        double start = host.Scene.Time.RealTime;
        Assert.True(host.RunUntil(() => !voice.IsTalking, 10_000));
        // With no clip to measure, the expected time comes from the text itself, through the same
        // estimate the silent synthesizer offers.
        Assert.InRange(host.Scene.Time.RealTime - start, SilentSpeechSynthesizer.EstimateSeconds(said) - 0.02, SilentSpeechSynthesizer.EstimateSeconds(said) + 0.04);
    }

    [Fact]
    public void The_desktop_speaks_with_espeak_ng_and_says_so_once()
    {
        var log = new Log();
        var speech = EspeakSynthesizer.CreateOrSilent(AppPaths.ForTemporaryUse(), log);
        Assert.IsType<EspeakSynthesizer>(speech);
        var line = Assert.Single(log.Entries);
        Assert.StartsWith("[Speech] espeak-ng 1.", line.Text);
    }

    [Fact]
    public void The_sound_device_opens_or_one_line_says_sound_is_off_and_sounds_keep_time()
    {
        var log = new Log();
        double now = 0;
        // The output reads its time from this lambda, so time passes only when the test assigns
        // now.
        var output = RaylibAudio.TryInit(log, () => now);
        try
        {
            // 11025 samples at 22050 a second last 0.5 s, which is why the silent sound is still
            // playing at 0.49 and over at 0.51.
            var clip = new AudioClip(new short[22050 / 2], 22050);
            var sound = output.Play(clip, 0.5f);
            // Either outcome passes, so the test runs on machines with and without a sound device.
            if (!output.IsAvailable)
            {
                Assert.Equal("[Audio] sound is off: no sound device could be opened; voices talk silently for the length of their sentences", Assert.Single(log.Entries).Text);
                Assert.True(sound.IsPlaying);
                now = 0.49;
                Assert.True(sound.IsPlaying);
                now = 0.51;
                Assert.False(sound.IsPlaying);
            }
            else
            {
                Assert.True(sound.IsPlaying);
                sound.SetVolume(0.2f);
                sound.Stop();
                Assert.False(sound.IsPlaying);
            }
            // An empty clip has no length, so it must never count as playing, with or without a
            // device.
            var empty = output.Play(new AudioClip([], 22050), 1f);
            Assert.False(empty.IsPlaying);
        }
        finally { RaylibAudio.Shutdown(); }
    }
}

internal static class HostExtensions
{
    /// <summary>
    /// Takes the ghost right after spawning and then steps once, so callers get a ghost that has
    /// already been through one game step.
    /// </summary>
    public static GhostBehaviour SpawnGhost(this HeadlessHost host)
    {
        host.GhostManager.SpawnRandomGhost();
        var g = host.GhostManager.lastGhost!.GetComponent<GhostBehaviour>()!;
        host.Step();
        return g;
    }
}
