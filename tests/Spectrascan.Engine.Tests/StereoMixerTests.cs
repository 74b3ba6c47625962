/*
 * Renders clips of one constant sample value through StereoMixer, so each expected sample can be
 * worked out by hand. Buffers are interleaved, left before right, two shorts per frame. The mixer
 * reads time from a delegate: most tests hold it at zero and move the sound on only through
 * Render, while one moves the clock and never renders.
 */
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

/// <summary>The stereo mix the placed voices go through.</summary>
public class StereoMixerTests
{
    private static AudioClip Steady(short value, int frames, int rate) => new(Enumerable.Repeat(value, frames).ToArray(), rate);

    [Fact]
    public void A_placement_that_jumps_glides_without_a_click()
    {
        var mixer = new StereoMixer(20000, () => 0);
        var sound = mixer.Play(Steady(10000, 20000, 20000), 1f, new SpatialPlacement(1, 0, 0));
        var first = new short[200];
        mixer.Render(first);
        Assert.Equal(10000, first[^2]);
        Assert.Equal(0, first[^1]);

        sound.Place(new SpatialPlacement(0, 1, 0));
        var next = new short[8000];
        mixer.Render(next);
        int largestStep = 0;
        // Compares left samples one frame, or two shorts, apart. At 20000 Hz, 20 ms is 400 frames,
        // so an even glide from 10000 to 0 moves about 25 per frame, well under 60.
        for (int f = 1; f < next.Length / 2; f++) largestStep = Math.Max(largestStep, Math.Abs(next[2 * f] - next[2 * f - 2]));
        Assert.InRange(largestStep, 1, 60); // 10000 over about 20 ms, never at once
        Assert.InRange((int)next[^2], 0, 50);
        Assert.InRange((int)next[^1], 9950, 10000);
    }

    [Fact]
    public void A_clip_at_another_rate_lasts_its_own_length_and_then_leaves_the_mix()
    {
        var mixer = new StereoMixer(22050, () => 0);
        var sound = mixer.Play(Steady(1000, 11025, 11025), 1f);
        // The one-second clip fills 22050 output frames. This buffer takes 21950, so 100 remain
        // and the next render of 200 frames runs past the end.
        var buffer = new short[2 * 22050 - 200];
        mixer.Render(buffer);
        Assert.True(sound.IsPlaying);
        Assert.Equal(1000, buffer[^1]);
        mixer.Render(new short[400]);
        Assert.False(sound.IsPlaying);
        Assert.Equal(0, mixer.Playing);
    }

    [Fact]
    public void Voices_add_up_and_saturate_instead_of_wrapping_round()
    {
        var mixer = new StereoMixer(1000, () => 0);
        mixer.Play(Steady(20000, 100, 1000), 1f);
        mixer.Play(Steady(20000, 100, 1000), 1f);
        // On the right the sum is 20000 + 20000 - 250 = 39750, still over the limit of 32767.
        mixer.Play(Steady(-500, 100, 1000), 0.5f, new SpatialPlacement(0, 1, 0));
        var buffer = new short[20];
        mixer.Render(buffer);
        Assert.Equal(32767, buffer[0]);
        Assert.Equal(32767, buffer[1]);
    }

    [Fact]
    public void A_stopped_sound_and_one_the_device_never_pulls_stop_talking()
    {
        double now = 0;
        var mixer = new StereoMixer(1000, () => now);
        var stopped = mixer.Play(Steady(100, 1000, 1000), 1f);
        var unpulled = mixer.Play(Steady(100, 1000, 1000), 1f);
        stopped.Stop();
        Assert.False(stopped.IsPlaying);
        Assert.True(unpulled.IsPlaying);
        // The clip lasts one second, so at two seconds it is over by the clock alone.
        now = 2;
        Assert.False(unpulled.IsPlaying);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(90f, 6.31f, 1f)]
    [InlineData(-90f, 1 / 6.31f, 1f)]
    [InlineData(180f, 1f, 0.6f)]
    public void The_hearing_law(float bearing, float ratio, float gain)
    {
        var p = SpatialHearing.Place(bearing, 1f);
        Assert.Equal(ratio, p.Right / p.Left, 0.02f);
        Assert.Equal(gain, MathF.Sqrt(p.Left * p.Left + p.Right * p.Right), 0.01f);
        Assert.Equal(bearing == 180f, p.LowPassHz > 0);
    }
}
