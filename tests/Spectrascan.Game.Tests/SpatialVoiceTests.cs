using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>
/// A ghost's whisper is heard from where the ghost is: measured on the stereo samples the voices send
/// to the sound stream, in a headless game whose sound device is the game's own stereo mixer.
/// </summary>
public class SpatialVoiceTests
{
    private const int Rate = 22050;

    /// <summary>Every sentence is ready at once as a steady tone, long enough to outlast the test.</summary>
    private sealed class ToneSpeech(float hz, double seconds = 20) : ISpeechSynthesizer
    {
        public List<string> Texts { get; } = new();
        public bool IsAvailable => true;

        public ISpeechRequest Synthesize(string text, VoiceSettings settings)
        {
            Texts.Add(text);
            var samples = new short[(int)(seconds * Rate)];
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)(8000 * MathF.Sin(2 * MathF.PI * hz * i / Rate));
            return new Done(new AudioClip(samples, Rate, text), seconds);
        }

        private sealed class Done(AudioClip clip, double seconds) : ISpeechRequest
        {
            public bool IsDone => true;
            public AudioClip? Clip => clip;
            public double Duration => seconds;
        }
    }

    private sealed class Hunt : IDisposable
    {
        public required HeadlessHost Host { get; init; }
        public required StereoMixer Mixer { get; init; }
        public required ToneSpeech Speech { get; init; }
        public void Dispose() => Host.Dispose();

        /// <summary>The next <paramref name="seconds"/> of the stream: root-mean-square of the left and the right channel.</summary>
        public (double left, double right) Listen(double seconds = 0.2)
        {
            var buffer = new short[(int)(seconds * Rate) * 2];
            Mixer.Render(buffer);
            double l = 0, r = 0;
            int frames = buffer.Length / 2;
            for (int f = 0; f < frames; f++)
            {
                l += (double)buffer[2 * f] * buffer[2 * f];
                r += (double)buffer[2 * f + 1] * buffer[2 * f + 1];
            }
            return (Math.Sqrt(l / frames), Math.Sqrt(r / frames));
        }

        /// <summary>Drops what the stream holds so far (the announcer at the spawn).</summary>
        public void Quiet()
        {
            while (Mixer.Playing > 0) Listen(1);
        }
    }

    private static Hunt Start(float hz = 440)
    {
        var speech = new ToneSpeech(hz);
        StereoMixer? mixer = null;
        var (host, _) = SpeechHosts.Game(speech, tune: i => i.speachList = [new Info.SpeachList("general", 99)],
            resources: SpeechHosts.Words("general"),
            configure: s =>
            {
                mixer = new StereoMixer(Rate, () => s.Time.RealTime);
                s.Platform.Audio = mixer;
            });
        host.Devices.Phone.Tremor = 0;
        host.Started();
        return new Hunt { Host = host, Mixer = mixer!, Speech = speech };
    }

    /// <summary>A ghost put at <paramref name="bearing"/> degrees from the view (positive: right) and <paramref name="distance"/> metres, then speaking.</summary>
    private static GhostBehaviour SpeakingAt(Hunt hunt, float bearing, float distance = 1f)
    {
        var ghost = hunt.Host.SpawnNow();
        hunt.Host.Step(2);
        hunt.Quiet();
        var camera = hunt.Host.Scene.MainCamera!.Transform;
        var forward = camera.Forward;
        float heading = MathF.Atan2(forward.X, forward.Z) + bearing * MathF.PI / 180f;
        var at = camera.Position + new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * distance;
        ghost.Transform.Position = new Vector3(at.X, ghost.Transform.Position.Y, at.Z);
        ghost.Speak("general");
        hunt.Host.Step();
        return ghost;
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void A_ghost_ninety_degrees_aside_is_louder_on_its_side_by_the_constant_power_ratio(float bearing)
    {
        using var hunt = Start();
        SpeakingAt(hunt, bearing);
        var (left, right) = hunt.Listen();
        // Pan 0.8 of the way: the near channel carries sin, the far one cos, of 81 degrees: 6.31 to 1.
        double ratio = bearing > 0 ? right / left : left / right;
        Assert.InRange(ratio, 6.2, 6.45);
        Assert.Equal(SpatialHearing.ChannelRatio(90), ratio, 0.1);
        // Constant power: together the channels carry what the centred voice carries on each.
        double power = left * left + right * right;
        Assert.InRange(Math.Sqrt(power / 2), 8000 / Math.Sqrt(2) * 0.7, 8000 / Math.Sqrt(2) * 0.72);
    }

    [Theory]
    [InlineData(440f, 0.55, 0.62)] // a low voice: the behind gain, barely filtered
    [InlineData(6000f, 0.12, 0.3)] // its hiss: dulled on top of that
    public void Behind_is_softer_and_duller_than_ahead(float hz, double low, double high)
    {
        double Loudness(float bearing)
        {
            using var hunt = Start(hz);
            SpeakingAt(hunt, bearing);
            var (l, r) = hunt.Listen();
            Assert.Equal(l, r, l * 0.01); // straight ahead or behind: centred
            return l + r;
        }
        double ratio = Loudness(180) / Loudness(0);
        Assert.InRange(ratio, low, high);
    }

    [Fact]
    public void A_farther_ghost_is_softer()
    {
        double Loudness(float distance)
        {
            using var hunt = Start();
            SpeakingAt(hunt, 30, distance);
            var (l, r) = hunt.Listen();
            return l + r;
        }
        double near = Loudness(1), far = Loudness(3);
        Assert.Equal(0.5, far / near, 0.02);
    }

    [Fact]
    public void The_pan_follows_a_turn_during_a_sentence()
    {
        using var hunt = Start();
        SpeakingAt(hunt, 90);
        var (left, right) = hunt.Listen();
        Assert.True(right > 5 * left, $"before the turn: left {left:F0}, right {right:F0}");

        // The player turns round while the ghost is still on the same sentence.
        hunt.Host.Devices.Phone.Yaw += 180;
        hunt.Host.RunGameSeconds(1);
        hunt.Listen(0.1); // the glide
        (left, right) = hunt.Listen();
        Assert.True(left > 5 * right, $"after the turn: left {left:F0}, right {right:F0}");
        Assert.Single(hunt.Speech.Texts, t => t == "words of general");
        Assert.Equal(1, hunt.Mixer.Playing);
    }

    [Fact]
    public void The_announcer_is_centred()
    {
        using var hunt = Start();
        var ghost = hunt.Host.SpawnNow();
        hunt.Host.Step();
        Assert.Contains(hunt.Speech.Texts, t => t == AnnouncerLines.For(SystemLanguage.English).detected);
        var buffer = new short[Rate / 5 * 2];
        hunt.Mixer.Render(buffer);
        Assert.Contains(buffer, s => s != 0);
        for (int f = 0; f < buffer.Length / 2; f++) Assert.Equal(buffer[2 * f], buffer[2 * f + 1]);
        Assert.NotNull(ghost);
    }
}
