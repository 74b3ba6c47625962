/*
 * Gives the tests one shared synthesizer, built on first use, and helpers that turn its background
 * requests into finished results. Say queues a sentence and waits for it through Done, and Samples
 * then takes the sound from the finished request.
 */
using Spectrascan.Engine;

namespace Spectrascan.Speech.Tests;

/// <summary>The one espeak-ng of the test process, with its private data folder in a temporary cache.</summary>
internal static class Espeak
{
    /// <summary>
    /// Lazy keeps an exception thrown here, so after one failed start each later use fails with the
    /// same message.
    /// </summary>
    private static readonly Lazy<EspeakSynthesizer> s_synth = new(() =>
    {
        var log = new Log();
        var synth = EspeakSynthesizer.TryCreate(AppPaths.ForTemporaryUse(), log, out var failure);
        Assert.True(synth != null, $"espeak-ng must be installed for these tests (scripts/prepare.sh installs it): {failure}");
        Assert.True(synth!.TunedVoices, "the game's voice variants should be in use: " + string.Join(" | ", log.Entries.Select(e => e.Text)));
        return synth;
    });

    public static EspeakSynthesizer Synth => s_synth.Value;

    public static EspeakRequest Done(ISpeechRequest request)
    {
        var r = (EspeakRequest)request;
        Assert.True(r.Wait(TimeSpan.FromSeconds(60)), "espeak-ng did not finish");
        return r;
    }

    public static EspeakRequest Say(string text, VoiceSettings settings) => Done(Synth.Synthesize(text, settings));

    /// <summary>
    /// Only for requests that were not cancelled: a cancelled one has no clip.
    /// </summary>
    public static short[] Samples(EspeakRequest r)
    {
        Assert.NotNull(r.Clip);
        return r.Clip!.Samples;
    }

    public static VoiceSettings Ghost(string language = "English") => new(220, Voicing.Whisper, language);
}
