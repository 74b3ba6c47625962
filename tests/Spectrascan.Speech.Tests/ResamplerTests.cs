using Spectrascan.Engine;

namespace Spectrascan.Speech.Tests;

/// <summary>Sentences reach the sound device at its own rate: the resampling keeps pitch, loudness and length.</summary>
public class ResamplerTests
{
    private static short[] Tone(double hz, int rate, double seconds, double amplitude = 10000)
        => Enumerable.Range(0, (int)(rate * seconds)).Select(i => (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [InlineData(22050, 48000, 220)]
    [InlineData(22050, 44100, 220)]
    [InlineData(22050, 48001, 330)] // no small common ratio
    [InlineData(48000, 22050, 330)]
    [InlineData(22050, 22050, 220)]
    public void A_tone_keeps_its_pitch_loudness_and_length(int from, int to, double hz)
    {
        var input = Tone(hz, from, 1.0);
        var output = Resampler.Resample(input, from, to);
        Assert.Equal((long)input.Length * to / from, output.Length);
        var pitch = PitchTrack.Measure(output, to);
        Assert.InRange(pitch.Median, hz * 0.99, hz * 1.01);
        // Away from the ends, as loud as it was.
        var middle = output.AsSpan(output.Length / 4, output.Length / 2);
        Assert.InRange(Rms(middle), Rms(input) * 0.98, Rms(input) * 1.02);
    }

    [Fact]
    public void Going_down_filters_out_what_the_lower_rate_cannot_carry()
    {
        var high = Tone(15000, 48000, 0.5);
        var output = Resampler.Resample(high, 48000, 22050);
        Assert.True(Rms(output.AsSpan(100, output.Length - 200)) < Rms(high) * 0.05);
    }

    [Fact]
    public void The_ghost_voice_at_the_device_rate_is_still_at_220_Hz()
    {
        var synth = EspeakSynthesizer.TryCreate(AppPaths.ForTemporaryUse(), new Log(), out var failure)!;
        Assert.NotNull(synth);
        synth.OutputSampleRate = 48000;
        const string text = "I see you standing there in the dark. Do you hear me? I am so cold, so very cold.";
        var voiced = Espeak.Done(synth.SynthesizeVoicedCopy(text, Espeak.Ghost()));
        Assert.Equal(48000, voiced.Clip!.SampleRate);
        // espeak-ng's length wavers by a few samples with what it spoke just before (another test's
        // sentence, whichever came first), so the check is exact rather than rounded: every one of its
        // samples at its own rate becomes 48000 / that of a sample (rounded down over the whole), no more, no less.
        long spoken = (long)Math.Round(voiced.Duration * synth.SampleRate);
        Assert.Equal(spoken * 48000 / synth.SampleRate, voiced.Clip.Samples.Length);
        var pitch = PitchTrack.Measure(voiced.Clip.Samples, 48000);
        Assert.InRange(pitch.Median, 198, 242);
        Assert.True(pitch.ShareWithin(220, 0.10) >= 0.9);
        // The shared synthesizer of the other tests keeps espeak-ng's own rate.
        Assert.Equal(22050, Espeak.Say("Still mine.", Espeak.Ghost()).Clip!.SampleRate);
    }
}
