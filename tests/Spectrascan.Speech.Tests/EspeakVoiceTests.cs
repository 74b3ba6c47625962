/*
 * Checks by measurement what espeak-ng makes of the game's voice settings. Sentences go through
 * the shared synthesizer in Espeak, and PitchTrack then finds the voiced frames and their pitch in
 * the samples. Lengths and pitches are compared within margins rather than exactly, because
 * espeak-ng's output varies slightly between readings. The last tests cover an empty sentence and
 * a cancelled one.
 */
using Spectrascan.Engine;
using static Spectrascan.Speech.Tests.Espeak;

namespace Spectrascan.Speech.Tests;

/// <summary>The real espeak-ng: the pitch voices really have, the language they speak, their whisper.</summary>
public class EspeakVoiceTests
{
    public static TheoryData<string, string> Sentences => new()
    {
        { "English", "I see you standing there in the dark. Do you hear me? I am so cold, so very cold." },
        { "French", "Je te vois dans le noir. Est-ce que tu m'entends? J'ai si froid, si froid." },
        { "German", "Ich sehe dich dort im Dunkeln stehen. Hörst du mich? Mir ist so kalt." },
        { "Portuguese", "Vejo-te ali no escuro. Ouves-me? Tenho tanto frio, tanto frio." },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void The_ghost_voice_is_pitched_at_220_Hz_and_whispers(string language, string text)
    {
        var settings = Ghost(language);
        // A whisper has almost no voiced frames to measure, so the pitch is taken from a voiced
        // copy made with the same settings.
        var voiced = Done(Synth.SynthesizeVoicedCopy(text, settings));
        var whisper = Say(text, settings);
        var pitch = PitchTrack.Measure(Samples(voiced), voiced.Clip!.SampleRate);

        // With only a few voiced frames the median and the share below would mean little.
        Assert.True(pitch.Voiced.Length >= 40, $"only {pitch.Voiced.Length} voiced frames");
        // 220 Hz plus or minus 10 %.
        Assert.InRange(pitch.Median, 198, 242);
        Assert.True(pitch.ShareWithin(220, 0.10) >= 0.9, $"{pitch.ShareWithin(220, 0.10):P0} of voiced frames within 10 % of 220 Hz (median {pitch.Median:F1})");

        // The same sentence and pitch line, whispered: as long, but with (almost) no voiced frame left.
        var whispered = PitchTrack.Measure(Samples(whisper), whisper.Clip!.SampleRate);
        // Nearly equal lengths tie the whisper to the voiced copy, so the pitch measured on the
        // copy can stand for both.
        Assert.InRange(Samples(whisper).Length, Samples(voiced).Length * 0.95, Samples(voiced).Length * 1.05);
        Assert.True(pitch.VoicedFraction > 0.3, $"voiced copy: {pitch.VoicedFraction:P0} voiced");
        Assert.True(whispered.VoicedFraction < 0.05, $"whisper: {whispered.VoicedFraction:P0} voiced");
        // The duration in seconds must match the clip to six decimals, since the game times its
        // voices by it.
        Assert.Equal(whisper.Duration, whisper.Clip.Length, 6);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(120)]
    [InlineData(180)]
    public void A_natural_voice_speaks_around_its_base_frequency(int baseHz)
    {
        var r = Say("I see you standing there in the dark. Do you hear me? I am so cold, so very cold.", new VoiceSettings(baseHz, Voicing.Natural, "English"));
        var pitch = PitchTrack.Measure(Samples(r), r.Clip!.SampleRate);
        Assert.True(pitch.Voiced.Length >= 40, $"only {pitch.Voiced.Length} voiced frames");
        // For a base of 120 Hz the median may lie between 108 and 132 Hz, and the spread checked
        // below must exceed 12 Hz.
        Assert.InRange(pitch.Median, baseHz * 0.9, baseHz * 1.1);
        // It has a melody: not one flat note.
        Assert.True(pitch.Percentile(90) - pitch.Percentile(10) > baseHz * 0.1);
    }

    [Theory]
    [InlineData("English", "en")]
    [InlineData("French", "fr")]
    [InlineData("German", "de")]
    [InlineData("Spanish", "es")]
    [InlineData("Italian", "it")]
    [InlineData("Portuguese", "pt")]
    [InlineData("Faroese", "en")] // no espeak-ng voice of its own
    [InlineData("Unknown", "en")]
    [InlineData("", "en")]
    public void A_sentence_is_spoken_with_the_voice_of_its_language(string language, string code)
    {
        // The language must decide the voice for both voicings, since each uses a variant of its
        // own.
        foreach (var voicing in new[] { Voicing.Whisper, Voicing.Natural })
        {
            // The text stays French in all cases, so the voice can only come from the language
            // setting, not from the words.
            var r = Say("Bonjour, je suis là.", new VoiceSettings(150, voicing, language));
            // A voice name is the language code, a plus sign and the variant name, whose ending
            // depends on voicing and pitch, as in w220 or n120.
            Assert.StartsWith(code + "+spectrascan-", r.VoiceName);
            // Only the start is compared, because the voice may report a regional form: "fr" is
            // reported as "fr-fr".
            Assert.StartsWith(code, r.VoiceLanguage);
        }
    }

    [Fact]
    public void The_French_voice_reads_a_French_sentence_as_French()
    {
        const string text = "Un fantôme est tout près. Regardez autour de vous.";
        var french = Say(text, new VoiceSettings(120, Voicing.Natural, "French"));
        var english = Say(text, new VoiceSettings(120, Voicing.Natural, "English"));
        Assert.Equal("fr-fr", french.VoiceLanguage);
        Assert.StartsWith("en", english.VoiceLanguage);
        // Read as English, the French words come out quite differently (and longer).
        Assert.NotEqual(Samples(french).Length, Samples(english).Length);
        Assert.False(Samples(french).AsSpan().SequenceEqual(Samples(english)));
    }

    [Fact]
    public void A_slower_voice_takes_longer_over_the_same_sentence()
    {
        const string text = "The ghost has faded away.";
        var usual = Say(text, new VoiceSettings(120, Voicing.Natural, "English"));
        var slow = Say(text, new VoiceSettings(120, Voicing.Natural, "English", WordsPerMinute: 120));
        // At least a fifth longer: if the usual reading takes 2 s, the slow one must take more
        // than 2.4 s.
        Assert.True(slow.Duration > usual.Duration * 1.2, $"{slow.Duration:F2} s at 120 wpm against {usual.Duration:F2} s");
    }

    [Fact]
    public void A_sentence_sounds_the_same_whatever_was_spoken_before_it()
    {
        const string text = "Leave this place, now!";
        var settings = new VoiceSettings(150, Voicing.Natural, "English");
        var first = Say(text, settings);
        // Differs from the sentence under test in language, pitch, voicing and speed, so a setting
        // carried over from it would show in the second reading.
        Say("Quelque chose d'autre, plus long, avec une autre voix.", new VoiceSettings(300, Voicing.Whisper, "French", 300));
        var again = Say(text, settings);
        // espeak-ng's output wavers by a few milliseconds from one reading to the next (and its filters
        // carry a little over), so the samples are not identical; the length and the pitch are the same.
        Assert.InRange(Samples(again).Length, Samples(first).Length * 0.98, Samples(first).Length * 1.02);
        // 22050 is the rate of the shared synthesizer. It has to stay at that rate, or this pitch
        // would be measured wrongly.
        double median = PitchTrack.Measure(Samples(first), 22050).Median;
        Assert.InRange(PitchTrack.Measure(Samples(again), 22050).Median, median * 0.95, median * 1.05);
    }

    [Fact]
    public void An_empty_sentence_is_done_at_once_with_no_sound_to_speak_of()
    {
        var r = Say("", Ghost());
        Assert.True(r.IsDone);
        // Some sound is allowed, up to 0.3 s, so callers cannot count on a duration of exactly
        // zero.
        Assert.InRange(r.Duration, 0, 0.3);
    }

    [Fact]
    public void A_sentence_cut_off_before_its_sound_is_ready_is_dropped()
    {
        // Long enough to take seconds: the cancel arrives long before it could be finished.
        string text = string.Concat(Enumerable.Repeat("I am the ghost of this house and I will never leave it. ", 400));
        // Calls Synthesize directly because Say would wait for the end and leave nothing to
        // cancel. The text is 400 times 13 words, 5200 in all.
        var r = (EspeakRequest)Synth.Synthesize(text, Ghost());
        r.Cancel();
        // A cancelled request must still become done, or whoever waits for it would hang until the
        // time limit.
        Done(r);
        Assert.Null(r.Clip);
        Assert.True(r.IsCancelled);
        // The worker goes on with the next one.
        Assert.NotNull(Say("Still here.", Ghost()).Clip);
    }
}
