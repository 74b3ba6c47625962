/*
 * Ghost and announcer speech is tested here from the choice of a sentence to the end of its sound,
 * in a headless game with a scripted synthesizer and a recording sound device. Many tests begin
 * with Live, which spawns a ghost and clears what the spawn recorded, so request and sound counts
 * start at zero. Tests that care about timing build their own host and finish each request by hand
 * with Complete, then step the game so the voice notices. Sound ends are measured on the scene's
 * real clock, so time passes only as frames are stepped.
 */
using System.Globalization;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>What a ghost says, how it is kept and shown, and how its voice and the announcer's talk.</summary>
public class SpeechTests
{
    /// <summary>
    /// Turns "A:30,general:0" into two entries, keeping their order and any duplicates, which the
    /// cases with A listed twice depend on. Numbers are read with the invariant culture so the
    /// machine's locale cannot change them; an entry without a colon throws.
    /// </summary>
    private static Info.SpeachList[] Entries(string list) =>
        list.Split(',').Select(e => e.Split(':')).Select(p => new Info.SpeachList(p[0], float.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();

    /// <summary>
    /// The caller owns the returned host and must dispose it. Only "A" and "general" have words by
    /// default, so a test that speaks from another category finds no sentence there.
    /// </summary>
    private static (HeadlessHost host, RecordingAudio audio, ScriptedSpeech speech, GhostBehaviour ghost) Live(
        string entries = "A:30,general:0", MemoryResources? words = null, ISettingsStore? settings = null)
    {
        // A sentence is complete inside Synthesize itself, with one second of sound, so tests
        // built on this need not finish requests by hand.
        var speech = new ScriptedSpeech { Immediate = 1.0 };
        var (host, audio) = SpeechHosts.Game(speech, tune: i => i.speachList = Entries(entries),
            resources: words ?? SpeechHosts.Words("A", "general"), settings: settings);
        host.Started();
        var ghost = host.SpawnNow();
        // The frame is run before the lists are cleared, so a sound the spawn starts in that frame
        // is dropped as well.
        host.Step();
        Forget(speech, audio); // the announcer's sentence at the spawn
        return (host, audio, speech, ghost);
    }

    /// <summary>
    /// Clears only what the doubles remember; a sound already started is not stopped. Afterwards
    /// index 0 and Single() refer to the test's own sentences.
    /// </summary>
    private static void Forget(ScriptedSpeech speech, RecordingAudio audio)
    {
        speech.Requests.Clear();
        audio.Played.Clear();
    }

    [Theory]
    // A category with 30 is used when the draw is 0 to 30: 31 of 100 cases; "general" otherwise.
    [InlineData("A:30,general:0", "A", 0, "A", false)]
    [InlineData("A:30,general:0", "A", 30, "A", false)]
    [InlineData("A:30,general:0", "A", 31, "general", false)]
    [InlineData("A:30,general:0", "A", 99, "general", false)]
    // "general" listed with 0 is reported as invalid, and still speaks from "general" whatever the draw.
    [InlineData("A:30,general:0", "general", 0, "general", true)]
    [InlineData("A:30,general:0", "general", 99, "general", true)]
    // 99 or more: always the category.
    [InlineData("A:99,general:0", "A", 99, "A", false)]
    [InlineData("A:100,general:0", "A", 99, "A", false)]
    // Two entries for one category: the later one counts.
    [InlineData("A:0,A:99,general:0", "A", 99, "A", false)]
    [InlineData("A:99,A:0,general:0", "A", 0, "A", true)]
    [InlineData("A:99,A:0,general:0", "A", 1, "general", true)]
    // A category that is not listed is invalid and speaks from "general" unless the draw is 0.
    [InlineData("A:30,general:0", "B", 1, "general", true)]
    [InlineData("A:30,general:0", "B", 57, "general", true)]
    public void The_sentence_comes_from_the_category_in_p_plus_1_of_100_draws_else_from_general(
        string entries, string category, int draw, string source, bool invalid)
    {
        var (host, _, speech, ghost) = Live(entries);
        using var _ = host;
        // Reseeding must come directly before Speak, because the draw has to be the first number
        // taken from the generator. With "A:30", a draw of 30 still gives A and 31 gives
        // "general".
        host.Scene.Random.Reseed(SpeechHosts.SeedDrawing(draw));
        ghost.Speak(category);
        Assert.Equal(invalid ? 1 : 0, host.Errors("Invalid category " + category));
        // Each word file holds the single sentence "words of" plus its category, so the text alone
        // proves which category was used.
        Assert.Equal(["words of " + source], ghost.sayed_text);
        Assert.Equal("words of " + source, speech.Requests.Single().Text);
        Assert.Contains("Ghost say words of " + source, host.LogLines);
    }

    /// <summary>
    /// An unlisted category behaves like one listed with 0, so a draw of 0 selects B itself instead
    /// of "general". B has no word file here, so there is no sentence, although a draw of 1 would
    /// have produced one from "general".
    /// </summary>
    [Fact]
    public void An_unlisted_category_drawn_at_0_has_nothing_to_say()
    {
        var (host, _, speech, ghost) = Live();
        using var _ = host;
        host.Scene.Random.Reseed(SpeechHosts.SeedDrawing(0));
        ghost.Speak("B");
        Assert.Equal(1, host.Errors("Invalid category B"));
        Assert.Equal(1, host.CountLines("Nothing to say"));
        Assert.Empty(ghost.sayed_text);
        Assert.Empty(speech.Requests);
        // The voice is created on first use, so its absence shows that Speak gave up before asking
        // for one.
        Assert.Null(ghost.GetComponent<SpeechVoice>());
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Ghost say", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)] // the category's word file is empty
    [InlineData(true)]  // the word lists are not ready
    public void Without_a_sentence_the_ghost_says_nothing_and_logs_it(bool listsNotReady)
    {
        var words = SpeechHosts.Words("general");
        // The file exists but is empty, which differs from having no file. With A at 99 every draw
        // selects A, so no seed is needed and "general" cannot step in.
        words.Items["speach/A/English"] = [];
        var (host, _, speech, ghost) = Live("A:99,general:0", words);
        using var _ = host;
        if (listsNotReady) host.Link.wordsManager.isReady = false;
        ghost.Speak("A");
        Assert.Equal(1, host.CountLines("Nothing to say"));
        Assert.Empty(ghost.sayed_text);
        Assert.Equal("", host.MainPage().SpeachText.text);
        Assert.Empty(speech.Requests);
    }

    [Fact]
    public void A_sentence_is_in_the_transcript_then_the_record_then_on_the_page_before_the_voice_gets_it()
    {
        var (host, _, speech, ghost) = Live();
        using var _ = host;
        // Advancing the routine by hand runs it up to its first yield without a frame, so the
        // effects checked below happen within this one call.
        ghost.Say("first").MoveNext();
        Info.to.SaveGhost(ghost);
        Assert.Equal(1, ghost.ghost_id);

        var seen = new List<string>();
        // The hook receives the temporary file before it replaces the record, so loading it shows
        // what is about to be stored while the page can still be inspected. It is static and must
        // be reset in the finally block, or it would also run for later saves in other tests.
        GhostdexFiles.BeforeCommit = temp =>
        {
            var record = Serializer.Load<GhostdexManager.GhostInfos>(temp);
            seen.Add($"record: transcript {ghost.sayed_text.Count}, record {record!.sayed_text!.Count}, page has it {host.MainPage().SpeachText.text.Contains("second")}");
        };
        // Called from inside Synthesize, so it captures the page at the moment the voice asks for
        // the sentence. The newest sentence stands first on the page, hence StartsWith.
        speech.OnRequest = text => seen.Add($"voice: transcript {ghost.sayed_text.Count}, page has it {host.MainPage().SpeachText.text.StartsWith(text + " ... ", StringComparison.Ordinal)}");
        try { ghost.Say("second").MoveNext(); }
        finally { GhostdexFiles.BeforeCommit = null; }

        // Both callbacks append to one list, so its order is the order of events: the record is
        // written with two sentences while the page lacks the second, and the voice is asked only
        // once the page has it.
        Assert.Equal(["record: transcript 2, record 2, page has it False", "voice: transcript 2, page has it True"], seen);
        int say = host.LogLines.ToList().IndexOf("Ghost say second");
        Assert.True(say >= 0);
    }

    [Fact]
    public void A_captured_ghost_has_its_record_rewritten_with_each_sentence_and_one_not_captured_writes_none()
    {
        var (host, _, _, ghost) = Live();
        using var _ = host;
        host.StartRoutineOn(ghost, "Hello, living one.");
        host.StartRoutineOn(ghost, "Leave this place!");
        Assert.Empty(Directory.GetFiles(host.GhostdexFolder, "*.gdat"));

        // Full presence makes the next frame capture the ghost. The two sentences spoken before
        // that must then be in its record, not just those spoken afterwards.
        ghost.presence = 1;
        host.Step();
        Assert.True(ghost.is_saved);
        var entry = host.Link.ghostdexManager.GetGhostById(1)!;
        Assert.Equal(["Hello, living one.", "Leave this place!"], entry.ghost_info!.sayed_text);

        host.StartRoutineOn(ghost, "It is so cold here...");
        // The entry is not looked up again, so the catalogue's entry in memory has to follow the
        // new sentence too, while the folder still holds the one file.
        Assert.Equal(["Hello, living one.", "Leave this place!", "It is so cold here..."], entry.ghost_info!.sayed_text);
        Assert.Equal(["1.gdat"], Directory.GetFiles(host.GhostdexFolder, "*.gdat").Select(Path.GetFileName));

        // The next ghost is not in the catalogue: what it says is written nowhere.
        var other = host.SpawnNow();
        host.Step();
        host.StartRoutineOn(other, "Who are you?");
        Assert.Equal(["1.gdat"], Directory.GetFiles(host.GhostdexFolder, "*.gdat").Select(Path.GetFileName));
        Assert.Equal(["Who are you?"], other.sayed_text);
    }

    [Fact]
    public void The_page_shows_the_newest_sentence_first_and_a_copy_of_the_transcript_stays_as_it_was()
    {
        var (host, _, _, ghost) = Live();
        using var _ = host;
        host.StartRoutineOn(ghost, "one");
        // Keeps the list as read after the first sentence. Later sentences must not be added to a
        // list already handed out, or the check on it below would find three.
        var before = ghost.sayed_text;
        host.StartRoutineOn(ghost, "two");
        host.StartRoutineOn(ghost, "three");
        Assert.Equal("three ... two ... one ... ", host.MainPage().SpeachText.text);
        Assert.Equal(["one"], before);
        Assert.Equal(["one", "two", "three"], ghost.sayed_text);
    }

    [Fact]
    public void Several_sentences_on_one_ghost_share_its_voice_the_later_one_cutting_in_and_all_routines_end_together()
    {
        // Immediate is left unset, so each request stays open until the test completes it. That
        // allows one sentence to be playing and another still in synthesis when they are
        // interrupted.
        var speech = new ScriptedSpeech();
        var (host, audio) = SpeechHosts.Game(speech, tune: i => i.speachList = Entries("A:99,general:0"), resources: SpeechHosts.Words("A", "general"));
        using var _ = host;
        host.Started();
        var ghost = host.SpawnNow();
        host.Step();
        Forget(speech, audio);

        ghost.StartRoutine(ghost.Say("one"), "Say");
        // Five seconds is far longer than the frames that follow, so "one" is still sounding when
        // "two" arrives. The step is needed for the voice to see the finished request and play it.
        speech.Requests[0].Complete(5);
        host.Step();
        Assert.Single(audio.Played);
        ghost.StartRoutine(ghost.Say("two"), "Say");
        ghost.StartRoutine(ghost.Say("three"), "Say");
        var voice = ghost.GetComponent<SpeechVoice>()!;
        Assert.Equal(3, voice.SpeakCount);
        // Interruption takes two forms: "one" had reached the device, so its sound is stopped,
        // while "two" was still being synthesized, so its request is cancelled. Only "three"
        // remains live.
        Assert.True(audio.Played[0].Stopped);
        Assert.True(speech.Requests[1].Cancelled);
        Assert.False(speech.Requests[2].Cancelled);
        Assert.Equal(["one", "two", "three"], ghost.sayed_text);

        // Synthesis of "three" takes a while: all three keep waiting, and the voice is talking.
        host.Step(10);
        Assert.True(voice.IsTalking);
        // The routines of the interrupted sentences do not end early; they wait for the voice as a
        // whole, so the count stays at 3 until "three" has played and then drops to 0.
        Assert.Equal(3, SayRoutines(host, ghost));
        speech.Requests[2].Complete(0.5);
        host.Step();
        Assert.Equal("three", audio.Played[^1].Clip.Name);
        Assert.Equal(3, SayRoutines(host, ghost));
        host.Step(30); // 0.5 real seconds
        Assert.False(voice.IsTalking);
        Assert.Equal(0, SayRoutines(host, ghost));
    }

    /// <summary>
    /// Counts by name and owner, so a routine must be started under the name "Say" to be seen here.
    /// Ended routines are left out even if the scene still lists them.
    /// </summary>
    private static int SayRoutines(HeadlessHost host, GhostBehaviour ghost) => host.Scene.Routines.Count(r => r.IsRunning && r.Name == "Say" && r.Owner == ghost);

    [Fact]
    public void A_ghost_that_disappears_mid_sentence_ends_its_routine_and_falls_silent()
    {
        var (host, audio, speech, ghost) = Live();
        using var _ = host;
        // Set after Live so that only this sentence is long: five frames are a small part of 60
        // seconds, and the ghost is surely cut off while talking.
        speech.Immediate = 60;
        ghost.StartRoutine(ghost.Say("a very long sentence"), "Say");
        host.Step(5);
        var voice = ghost.GetComponent<SpeechVoice>()!;
        Assert.True(voice.IsTalking);
        Assert.Equal(1, SayRoutines(host, ghost));
        // No frame is run after this, so ending the routine and stopping the sound must both
        // happen within the deactivation itself.
        ghost.SceneObject.SetActive(false);
        Assert.Equal(0, SayRoutines(host, ghost));
        Assert.False(voice.IsTalking);
        Assert.True(audio.Played.Single().Stopped);
    }

    [Fact]
    public void The_voice_talks_from_the_request_until_its_sound_has_played_also_with_no_sound_device()
    {
        foreach (bool device in new[] { true, false })
        {
            var speech = new ScriptedSpeech();
            // The configure callback runs after SpeechHosts has installed its recording device, so
            // the silent one replaces it. The recorder then receives nothing, which is why zero
            // sounds are expected in that pass.
            var (host, audio) = SpeechHosts.Game(speech, configure: s => { if (!device) s.Platform.Audio = new SilentAudioOutput(() => s.Time.RealTime); });
            using var _ = host;
            host.Started();
            var ghost = host.SpawnNow();
            host.Step();
            Forget(speech, audio);
            var voice = ghost.GetSpeech();
            voice.Speak("boo");
            Assert.True(voice.IsTalking);
            host.Step(20); // synthesis still running
            Assert.True(voice.IsTalking);
            speech.Requests[0].Complete(1.0);
            host.Step();
            double start = host.Scene.Time.RealTime;
            Assert.True(host.RunUntil(() => !voice.IsTalking, 200));
            // The end is noticed only at a frame, so up to one frame of 1/60 second may be added
            // to the sound's second; the limit of 1.5 frames gives 1.025. The lower bound allows
            // for rounding.
            Assert.InRange(host.Scene.Time.RealTime - start, 1.0 - 1e-6, 1.0 + 1.5 / 60);
            Assert.Equal(device ? 1 : 0, audio.Played.Count);
        }
    }

    [Fact]
    public void A_ghost_voice_is_made_once_whispering_at_220_Hz_in_the_language_of_the_words_through_the_speech_bus()
    {
        foreach (var (language, spoken) in new[] { (SystemLanguage.French, "French"), (SystemLanguage.Russian, "English"), (SystemLanguage.Unknown, "English") })
        {
            var speech = new ScriptedSpeech { Immediate = 0.5 };
            // With a single kind of ghost allowed, the second spawn below can be expected to bring
            // back the same object, and with it the same voice.
            var (host, audio) = SpeechHosts.Game(speech, language: language, tune: i => i.availableGhosts = [GameScene.GhostMale]);
            using var _ = host;
            host.Started();
            var ghost = host.SpawnNow();
            host.Step();
            Forget(speech, audio);
            Assert.Null(ghost.GetComponent<SpeechVoice>());
            var voice = ghost.GetSpeech();
            Assert.Same(voice, ghost.GetSpeech());
            Assert.Equal((220, Voicing.Whisper, spoken), (voice.BaseFrequency, voice.Voicing, voice.Language));
            Assert.Single(ghost.SceneObject.Components.OfType<AudioSource>());
            Assert.Same(host.Link.speachAudioMixerGroup, voice.Output!.outputAudioMixerGroup);

            // A voice keeps its settings, across appearances too.
            voice.BaseFrequency = 300;
            ghost.SceneObject.SetActive(false);
            host.GhostManager.listGhost.Clear();
            Assert.Same(ghost, host.SpawnNow());
            Assert.Same(voice, ghost.GetSpeech());
            Assert.Equal(300, voice.BaseFrequency);

            var buses = GameSystems.Of(host.Scene).Buses!;
            buses.SetVolume("master", 0.5f);
            buses.SetVolume("speech", 0.4f);
            ghost.StartRoutine(ghost.Say("boo"), "Say");
            Assert.Equal(new VoiceSettings(300, Voicing.Whisper, spoken), speech.Requests[^1].Settings);
            // Bus volumes multiply: master 0.5 times speech 0.4 gives 0.2. No frame is needed
            // first, because the finished request lets the sound start in the same call. Raising
            // speech to 1 then changes the playing sound to 0.5 at the next step.
            Assert.Equal(0.2f, audio.Played[^1].StartVolume, 5);
            buses.SetVolume("speech", 1f);
            host.Step();
            Assert.Equal(0.5f, audio.Played[^1].Volume, 5);
        }
    }

    [Fact]
    public void A_new_voice_on_an_object_with_no_audio_source_brings_one_that_plays_through_master()
    {
        var (host, audio, _, ghost) = Live();
        using var _ = host;
        var other = host.Scene.CreateObject("Bare");
        var voice = other.AddComponent<SpeechVoice>();
        var source = other.GetComponent<AudioSource>()!;
        // Without a mixer group only the master volume applies, so the sound below must start at
        // exactly 0.3.
        Assert.Null(source.outputAudioMixerGroup);
        GameSystems.Of(host.Scene).Buses!.SetVolume("master", 0.3f);
        voice.Speak("hello");
        host.Step();
        Assert.Equal(0.3f, audio.Played.Single().StartVolume, 5);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "A ghost is near. Look around you.", "The ghost has faded away.", "English")]
    [InlineData(SystemLanguage.French, "Un fantôme est tout près. Regardez autour de vous.", "Le fantôme s'est dissipé.", "French")]
    [InlineData(SystemLanguage.German, "Ein Geist ist in der Nähe. Sieh dich um.", "Der Geist ist verschwunden.", "German")]
    [InlineData(SystemLanguage.Spanish, "Hay un fantasma cerca. Mira a tu alrededor.", "El fantasma se ha desvanecido.", "Spanish")]
    [InlineData(SystemLanguage.Italian, "C'è un fantasma qui vicino. Guardati intorno.", "Il fantasma è svanito.", "Italian")]
    [InlineData(SystemLanguage.Portuguese, "Há um fantasma por perto. Olha à tua volta.", "O fantasma desapareceu.", "Portuguese")]
    [InlineData(SystemLanguage.Japanese, "A ghost is near. Look around you.", "The ghost has faded away.", "English")]
    public void The_announcer_says_its_two_sentences_in_the_game_language_with_its_own_natural_voice(
        SystemLanguage language, string detected, string vanished, string spoken)
    {
        // Requests stay open here, so the first sentence is still in synthesis when the second one
        // interrupts it.
        var speech = new ScriptedSpeech();
        var (host, audio) = SpeechHosts.Game(speech, language: language);
        using var _ = host;
        host.Started();
        var announcer = host.Link.speechManager;
        Assert.Equal((detected, vanished), (announcer.GhostDetected, announcer.GhostVanish));
        var voice = announcer.GetComponent<SpeechVoice>()!;
        Assert.Equal(new VoiceSettings(AnnouncerLines.VoiceFrequency, Voicing.Natural, spoken, AnnouncerLines.WordsPerMinute), voice.Settings);
        Assert.Same(GameSystems.Of(host.Scene).Buses!.Announcer, voice.Output!.outputAudioMixerGroup);

        host.GhostManager.SpawnRandomGhost();
        Assert.Equal(detected, speech.Requests.Single().Text);
        Assert.Single(host.Scene.Routines, r => r.IsRunning && r.Name == "_Say");
        announcer.OnGhostVanish(); // at once: the later sentence cuts in on the same voice
        Assert.True(speech.Requests[0].Cancelled);
        Assert.Equal(vanished, speech.Requests[1].Text);
        speech.Requests[1].Complete(0.25);
        // A quarter of a second is 15 frames, so 20 leave room for the sound to start and for the
        // waiting routines to see its end.
        host.Step(20);
        Assert.False(voice.IsTalking);
        Assert.DoesNotContain(host.Scene.Routines, r => r.IsRunning && r.Name == "_Say");
        // A single sound proves that the cancelled first sentence never reached the device. Unlike
        // a ghost's sentence, the announcer's is also kept out of the log.
        Assert.Equal(vanished, audio.Played.Single().Clip.Name);
        Assert.DoesNotContain(host.LogLines, l => l.Contains(vanished, StringComparison.Ordinal));
    }

    [Fact]
    public void An_announcer_without_a_voice_logs_the_fault_and_the_game_goes_on()
    {
        var (host, _) = SpeechHosts.Game(new ScriptedSpeech());
        using var _ = host;
        host.Started();
        var bare = host.Scene.CreateObject("Announcer without a voice").AddComponent<SpeechManager>();
        // The missing voice must lead to a logged error and not an exception, which would fail the
        // test here or in the frames stepped afterwards.
        bare.Say("Anyone here?");
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("has no voice", StringComparison.Ordinal));
        host.Step(5);
    }

    [Fact]
    public void Bus_volumes_come_from_the_settings_file_and_a_change_is_saved()
    {
        string dir = Path.Combine(Path.GetTempPath(), "spectrascan-volumes-" + Guid.NewGuid().ToString("N"));
        // The host is declared inside this block, so it is disposed before the finally part
        // deletes the folder. A failed deletion is ignored and cannot change the test's result.
        try
        {
            string file = Path.Combine(dir, "settings.json");
            var before = new FileSettingsStore(file);
            before.SetFloat("volume.master", 0.8f);
            before.SetFloat("volume.speech", 7f);      // out of range: full volume
            before.SetFloat("volume.announcer", -1f);  // out of range: muted
            // The game gets a second store on the same file, so the volumes it reads have been
            // through the disk and not merely through the first store's memory.
            var (host, _) = SpeechHosts.Game(new ScriptedSpeech(), settings: new FileSettingsStore(file));
            using var _ = host;
            host.Started();
            var buses = GameSystems.Of(host.Scene).Buses!;
            Assert.Equal(["master", "speech", "announcer", "interface"], MixerBuses.Names);
            // Clamping happens on reading: 7 becomes 1 and -1 becomes 0. The file keeps the 7, as
            // the check on the reopened store shows.
            Assert.Equal((0.8f, 1f, 0f), (buses.GetVolume("master"), buses.GetVolume("speech"), buses.GetVolume("announcer")));
            Assert.Equal(0.8f, buses.Speech.EffectiveVolume, 5);

            Assert.True(buses.SetVolume("announcer", 0.6f));
            // A preview takes effect on the bus but leaves the stored value alone, whereas
            // SetVolume does both. An unknown bus name is refused with false.
            Assert.True(buses.PreviewVolume("speech", 0.1f));
            Assert.False(buses.SetVolume("music", 0.5f));
            var after = new FileSettingsStore(file);
            Assert.Equal(0.6f, after.GetFloat("volume.announcer"), 5);
            Assert.Equal(7f, after.GetFloat("volume.speech"), 5); // a preview is not saved
            Assert.Equal(0.1f, buses.GetVolume("speech"), 5);
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}

internal static class SayExtensions
{
    /// <summary>Starts the ghost's Say routine for one sentence, as Speak does.</summary>
    public static void StartRoutineOn(this HeadlessHost host, GhostBehaviour ghost, string text)
    {
        // The name matters, since SayRoutines counts by it. The following step gives the game one
        // frame to react to the new sentence before the caller checks anything.
        ghost.StartRoutine(ghost.Say(text), "Say");
        host.Step();
    }
}
