/*
 * Measures the speech path from sentence to sound and prints the figures as text lines. Run makes
 * one espeak-ng synthesizer over temporary folders and hands it to four measurements in turn:
 * synthesis time, the stereo mix, the voice's real pitch and the frame times of a headless game
 * whose ghost speaks. The first three go through Wait, which blocks until a request is done, while
 * the last steps the game as play does and never blocks on the voice. The audio device and the
 * temporary folders are given up at the end, whatever happened.
 */
using System.Diagnostics;
using Spectrascan.Engine;
using Spectrascan.Hosting;
using Spectrascan.Speech;

namespace Spectrascan.Desktop.Audio;

/// <summary>
/// `spectrascan bench speech`: how long espeak-ng takes over a typical sentence, the pitch the ghosts'
/// voice really has, and the longest frame seen while a ghost starts speaking.
/// </summary>
public static class SpeechBench
{
    public const string TypicalSentence = "I have waited so long in the dark for someone to find me here.";

    /// <summary>
    /// Returns 1 when no synthesizer can be made, with the reason on stdout, and 0 once all four
    /// measurements have run. A request that times out in Wait leaves as an exception, after the
    /// clean-up below.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        log.AddSink(new TextWriterLogSink(stderr, LogLevel.Warning));
        var paths = AppPaths.ForTemporaryUse();
        try
        {
            var synth = EspeakSynthesizer.TryCreate(paths, log, out var failure);
            if (synth == null)
            {
                stdout.WriteLine($"speech: espeak-ng is not available: {failure}");
                return 1;
            }
            Synthesis(synth, stdout);
            Pitch(synth, stdout);
            Mix(synth, stdout);
            Frames(synth, log, stdout);
            return 0;
        }
        finally
        {
            RaylibAudio.Shutdown();
            // The parent of the data folder goes, and with it everything the run wrote there. A
            // failed delete is swallowed so that it cannot replace the result or an exception
            // already on its way out.
            try { Directory.Delete(Path.GetDirectoryName(paths.DataDir)!, recursive: true); } catch { }
        }
    }

    /// <summary>The stereo mix of placed whispers: the device's thread asks for a block at a time.</summary>
    private static void Mix(EspeakSynthesizer synth, TextWriter stdout)
    {
        var clip = Wait(synth.Synthesize(TypicalSentence, new VoiceSettings(GhostBehaviour.VoiceFrequency, Voicing.Whisper, "English"))).Clip;
        if (clip == null) { stdout.WriteLine("speech: stereo mix: no sound came back"); return; }
        const int rate = 48000, block = 1024, voices = 8;
        var mixer = new StereoMixer(rate, () => 0);
        var sounds = new List<IPlayingSound>();
        // Eight voices 45 degrees apart fill the circle around the listener, at distances from 1
        // to 4.5, so no two share a place.
        for (int v = 0; v < voices; v++) sounds.Add(mixer.Play(clip, 1f, SpatialHearing.Place(v * 45f, 1 + v * 0.5f)));
        var buffer = new short[block * 2];
        // Whole blocks in the clip less one, so that rendering stops before the sound runs out and
        // every timed block has all voices in it. A clip of 4 s gives 4 × 48000 / 1024 = 187.5,
        // cut to 187, so 186 blocks.
        int blocks = (int)Math.Max(1, clip.Length * rate / block) - 1;
        var times = new List<double>();
        var clock = new Stopwatch();
        for (int b = 0; b < blocks; b++)
        {
            // The player turns a little every block, so every voice glides all the time.
            for (int v = 0; v < voices; v++) sounds[v].Place(SpatialHearing.Place(v * 45f + b * 2f, 1 + v * 0.5f));
            // Restarted after the voices are placed, so only the rendering is timed.
            clock.Restart();
            mixer.Render(buffer);
            times.Add(clock.Elapsed.TotalMicroseconds);
        }
        times.Sort();
        double median = times[times.Count / 2], worst = times[^1];
        // How long one block lasts when played: 1024 frames at 48000 Hz are about 21333 µs. A
        // median of 100 µs would thus print as 213× faster than real time.
        double blockMicros = block * 1e6 / rate;
        stdout.WriteLine($"speech: stereo mix of {voices} placed whispers at {rate} Hz, {block}-frame blocks ({blockMicros:F0} µs of sound each): median {median:F1} µs, worst {worst:F1} µs ({blockMicros / median:F0}× faster than real time)");
    }

    /// <summary>
    /// Blocks the calling thread until the request is done, for at most 30 s. The cast means it
    /// takes only requests that espeak-ng's synthesizer made.
    /// </summary>
    private static EspeakRequest Wait(ISpeechRequest r)
    {
        var request = (EspeakRequest)r;
        if (!request.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("espeak-ng did not answer within 30 s");
        return request;
    }

    private static void Synthesis(EspeakSynthesizer synth, TextWriter stdout)
    {
        var ghost = new VoiceSettings(GhostBehaviour.VoiceFrequency, Voicing.Whisper, "English");
        var announcer = new VoiceSettings(AnnouncerLines.VoiceFrequency, Voicing.Natural, "English", AnnouncerLines.WordsPerMinute);
        var clock = Stopwatch.StartNew();
        // The first sentence is timed alone and kept out of the 60 runs, so that any start-up cost
        // does not colour their median.
        var first = Wait(synth.Synthesize(TypicalSentence, ghost));
        double firstRoundTrip = clock.Elapsed.TotalMilliseconds;
        const int runs = 60;
        var work = new List<double>();
        var roundTrip = new List<double>();
        var call = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Alternate the two voices, as a ghost and the announcer do.
            var settings = i % 2 == 0 ? ghost : announcer;
            clock.Restart();
            var r = synth.Synthesize(TypicalSentence, settings);
            // Read without stopping the clock: the round trip below includes this call, while the
            // work figure comes from the request's own measure.
            call.Add(clock.Elapsed.TotalMilliseconds);
            Wait(r);
            roundTrip.Add(clock.Elapsed.TotalMilliseconds);
            work.Add(r is EspeakRequest e ? e.SynthesisTime.TotalMilliseconds : 0);
        }
        stdout.WriteLine($"speech: espeak-ng {synth.Version}, \"{TypicalSentence}\" ({TypicalSentence.Split(' ').Length} words, {first.Duration:F2} s of sound at {synth.SampleRate} Hz)");
        stdout.WriteLine($"speech: synthesis on the worker: median {BenchStats.Median(work):F2} ms, max {work.Max():F2} ms over {runs} (first sentence {first.SynthesisTime.TotalMilliseconds:F2} ms, {firstRoundTrip:F2} ms with the hand-over)");
        stdout.WriteLine($"speech: Synthesize() call on the main thread: median {BenchStats.Median(call) * 1000:F1} µs, max {call.Max() * 1000:F1} µs; request to sound ready: median {BenchStats.Median(roundTrip):F2} ms");
        var resample = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            clock.Restart();
            Resampler.Resample(first.Clip!.Samples, first.Clip.SampleRate, 48000);
            resample.Add(clock.Elapsed.TotalMilliseconds);
        }
        stdout.WriteLine($"speech: resampling that sentence to a 48000 Hz device on the worker: median {BenchStats.Median(resample):F2} ms");
    }

    /// <summary>
    /// A whisper has little voicing to measure a pitch from, so the ghost's pitch is read from a
    /// voiced copy of the same text and settings. The whisper is measured only for its share of
    /// voiced frames.
    /// </summary>
    private static void Pitch(EspeakSynthesizer synth, TextWriter stdout)
    {
        var ghost = new VoiceSettings(GhostBehaviour.VoiceFrequency, Voicing.Whisper, "English");
        string text = TypicalSentence + " Do you hear me? I am so cold, so very cold.";
        var voiced = Wait(synth.SynthesizeVoicedCopy(text, ghost));
        var whisper = Wait(synth.Synthesize(text, ghost));
        var v = PitchTrack.Measure(voiced.Clip!.Samples, voiced.Clip.SampleRate);
        var w = PitchTrack.Measure(whisper.Clip!.Samples, whisper.Clip.SampleRate);
        // Within 10 % of 220 Hz means 198 to 242 Hz. The 220 is written out here and does not
        // follow GhostBehaviour.VoiceFrequency.
        stdout.WriteLine($"speech: ghost voice ({whisper.VoiceName}): voiced copy median {v.Median:F1} Hz (10th-90th percentile {v.Percentile(10):F1}-{v.Percentile(90):F1}), {v.ShareWithin(220, 0.10) * 100:F0} % of voiced frames within 10 % of 220 Hz; the whisper itself has {w.VoicedFraction * 100:F1} % voiced frames");
        var a = Wait(synth.Synthesize(text, new VoiceSettings(AnnouncerLines.VoiceFrequency, Voicing.Natural, "English", AnnouncerLines.WordsPerMinute)));
        var at = PitchTrack.Measure(a.Clip!.Samples, a.Clip.SampleRate);
        stdout.WriteLine($"speech: announcer ({a.VoiceName}, base {AnnouncerLines.VoiceFrequency} Hz): median {at.Median:F1} Hz (10th-90th percentile {at.Percentile(10):F1}-{at.Percentile(90):F1})");
    }

    private static void Frames(EspeakSynthesizer synth, Log log, TextWriter stdout)
    {
        // Declared outside the host because the configuring lambda fills it in and the report at
        // the end reads it.
        IAudioOutput? output = null;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = 5,
            Speech = synth,
            Configure = s =>
            {
                var info = GameScene.TuningOf(s);
                // Lifetimes and waits far longer than the run keep this one ghost alive and others
                // from appearing among the timed frames.
                info.minGhostLifeTime = info.maxGhostLifeTime = 1e6f;
                info.minWaitingTime = info.maxWaitingTime = 1e6f;
                output = RaylibAudio.TryInit(log, () => s.Time.RealTime);
                s.Platform.Audio = output;
                // Set after the attempt to open the device, whose rate it takes over.
                synth.OutputSampleRate = RaylibAudio.DeviceSampleRate;
            },
        });
        host.RunUntil(() => host.Link.gameManager.resources_path != "");
        host.GhostManager.SpawnRandomGhost();
        var ghost = host.GhostManager.lastGhost!.GetComponent<GhostBehaviour>()!;
        host.Step(3);
        ghost.GetSpeech();
        host.Step(2);
        var voice = ghost.GetComponent<SpeechVoice>()!;

        const int sentences = 200;
        var startFrames = new List<double>();
        var waitingFrames = new List<int>();
        var quiet = new List<double>();
        var sw = new Stopwatch();
        string[] categories = ["general", "friendly", "evil", "greeting", "farewell"];
        for (int i = 0; i < sentences; i++)
        {
            // A frame in which the ghost is asked to speak, then the frames until its sound starts.
            sw.Restart();
            ghost.Speak(categories[i % categories.Length]);
            host.Step();
            double longest = sw.Elapsed.TotalMilliseconds;
            int waited = 0;
            // The cap ends the wait if a sentence never finishes. A count of 0 means the sound was
            // ready within the first step.
            while (voice.IsSynthesizing && waited < 100_000)
            {
                sw.Restart();
                host.Step();
                longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
                waited++;
            }
            startFrames.Add(longest);
            waitingFrames.Add(waited);
            // Three frames after synthesis has ended serve as the baseline for the starting
            // frames.
            for (int k = 0; k < 3; k++)
            {
                sw.Restart();
                host.Step();
                quiet.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        // Without the first sentence 199 values remain, and the p99 index is 199 × 99 / 100 = 197,
        // the second longest.
        var later = startFrames.Skip(1).Order().ToList();
        stdout.WriteLine($"speech: {sentences} sentences started by a ghost ({(output?.IsAvailable == true ? $"sound device at {RaylibAudio.DeviceSampleRate} Hz" : "no sound device")}): longest frame while starting {startFrames.Max():F3} ms (the first sentence {startFrames[0]:F3} ms; after it p99 {later[later.Count * 99 / 100]:F3} ms, median {BenchStats.Median(later):F3} ms); frames in between: median {BenchStats.Median(quiet):F3} ms, max {quiet.Max():F3} ms; the sound was ready after a median {BenchStats.Median(waitingFrames.Select(w => (double)w)):F0} frames (frames here run flat out)");
    }
}
