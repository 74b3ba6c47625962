using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// Where a sound is heard: the gain of each channel (distance and "behind" already in them) and the
/// cut-off of the low-pass that makes a sound from behind duller (0: no filter).
/// </summary>
public readonly record struct SpatialPlacement(float Left, float Right, float LowPassHz)
{
    /// <summary>Plain stereo: the same full signal on both channels, unfiltered (the announcer).</summary>
    public static SpatialPlacement Centre { get; } = new(1f, 1f, 0f);
}

/// <summary>
/// The law by which the player hears a voice: constant-power panning by the bearing from the view,
/// softer and duller behind, softer with distance.
/// </summary>
public static class SpatialHearing
{
    /// <summary>How far the pan goes at 90 degrees (1 would silence the far ear completely).</summary>
    public const float PanWidth = 0.8f;
    /// <summary>Gain of a voice straight behind, against the same voice straight ahead.</summary>
    public const float BehindGain = 0.6f;
    /// <summary>Low-pass cut-off for a voice straight behind; it opens up as the voice comes round to the side.</summary>
    public const float BehindCutoffHz = 1800f;
    /// <summary>Up to this distance (metres) a voice is at full strength; further away it falls as 1/distance.</summary>
    public const float ReferenceDistance = 1.5f;
    /// <summary>The farthest voice keeps at least this gain, so no whisper is lost.</summary>
    public const float MinimumDistanceGain = 0.35f;

    /// <summary>The pan position (-1 left .. 1 right) of a bearing (degrees, 0 ahead, positive to the right).</summary>
    public static float Pan(float bearingDegrees) => PanWidth * MathF.Sin(bearingDegrees * MathF.PI / 180f);

    /// <summary>Right channel over left channel for a bearing, from the constant-power law.</summary>
    public static float ChannelRatio(float bearingDegrees)
    {
        float theta = (Pan(bearingDegrees) + 1f) * MathF.PI / 4f;
        return MathF.Sin(theta) / MathF.Cos(theta);
    }

    public static float DistanceGain(float distance)
    {
        if (float.IsNaN(distance) || distance <= ReferenceDistance) return 1f;
        return Math.Max(MinimumDistanceGain, ReferenceDistance / distance);
    }

    /// <summary>How much a bearing is "behind" the player: 0 ahead and at the sides, 1 straight behind.</summary>
    public static float Rear(float bearingDegrees) => Math.Max(0f, -MathF.Cos(bearingDegrees * MathF.PI / 180f));

    public static SpatialPlacement Place(float bearingDegrees, float distance)
    {
        if (!float.IsFinite(bearingDegrees)) bearingDegrees = 0;
        float theta = (Pan(bearingDegrees) + 1f) * MathF.PI / 4f;
        float rear = Rear(bearingDegrees);
        float gain = (1f - (1f - BehindGain) * rear) * DistanceGain(distance);
        // Straight behind: the behind cut-off; it rises by three octaves toward the sides, where there is no filter.
        float cutoff = rear <= 0.001f ? 0f : BehindCutoffHz * MathF.Pow(8f, 1f - rear);
        return new SpatialPlacement(gain * MathF.Cos(theta), gain * MathF.Sin(theta), cutoff);
    }

    /// <summary>
    /// The placement of a sound at <paramref name="source"/> for a listener at <paramref name="listener"/>
    /// looking along its own +z: the bearing and distance in the listener's horizontal plane.
    /// </summary>
    public static SpatialPlacement Place(Vector3 source, Vector3 listener, Quaternion listenerRotation)
    {
        var local = Vector3.Transform(source - listener, Quaternion.Inverse(Quaternion.Normalize(listenerRotation)));
        float bearing = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        float distance = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        return Place(bearing, distance);
    }
}

/// <summary>
/// Mixes mono clips into one interleaved 16-bit stereo stream, each with its own placement, which may
/// change while it plays (gains and cut-off glide over about 20 ms, so a turn never clicks). The sound
/// device pulls samples with <see cref="Render"/> on its own thread; the game plays, places and stops
/// sounds on the main thread. A sound also counts as finished a little after its length on the real
/// clock, so a device that stops pulling never leaves a voice talking.
/// </summary>
public sealed class StereoMixer : IAudioOutput
{
    private const double Grace = 0.5;
    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly Func<double> _clock;

    public StereoMixer(int sampleRate, Func<double> realClock)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _clock = realClock;
        _smoothing = 1f - MathF.Exp(-1f / (0.02f * sampleRate));
    }

    private readonly float _smoothing;
    private float[] _mix = [];

    public int SampleRate { get; }
    public bool IsAvailable => true;

    /// <summary>Sounds still in the mix.</summary>
    public int Playing { get { lock (_gate) return _voices.Count; } }

    /// <summary>Plays a clip centred (the same on both channels, unfiltered).</summary>
    public IPlayingSound Play(AudioClip clip, float volume) => Play(clip, volume, SpatialPlacement.Centre);

    public IPlayingSound Play(AudioClip clip, float volume, SpatialPlacement placement)
    {
        var voice = new Voice(this, clip, volume, placement, _clock() + clip.Length + Grace);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) { voice.Stop(); return voice; }
        lock (_gate) _voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// Fills <paramref name="interleaved"/> (left, right, left, right ...) with the mix of every sound
    /// and moves each sound on by as many frames; finished sounds leave the mix.
    /// </summary>
    public void Render(Span<short> interleaved)
    {
        int frames = interleaved.Length / 2;
        lock (_gate)
        {
            // The device asks for blocks of about the same size: the buffer is made once and kept.
            if (_mix.Length < frames * 2) _mix = new float[frames * 2];
            var mix = _mix.AsSpan(0, frames * 2);
            mix.Clear();
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (!v.MixInto(mix, frames)) _voices.RemoveAt(i);
            }
            for (int i = 0; i < frames * 2; i++)
            {
                float s = mix[i];
                interleaved[i] = (short)(s >= 32767f ? 32767 : s <= -32768f ? -32768 : (int)MathF.Round(s));
            }
        }
        if (interleaved.Length > frames * 2) interleaved[^1] = 0;
    }

    private void Remove(Voice voice)
    {
        lock (_gate) _voices.Remove(voice);
    }

    private sealed class Voice : IPlayingSound
    {
        private readonly StereoMixer _mixer;
        private readonly AudioClip _clip;
        private readonly double _step;
        private readonly double _deadline;
        private double _position;
        private volatile bool _stopped;
        private volatile bool _finished;
        // Targets, written by the main thread; the mixer glides toward them.
        private float _volume, _left, _right, _cutoff;
        // The mixer's current values and the low-pass state (audio thread only).
        private float _gl, _gr, _alpha, _low;
        private bool _started;

        public Voice(StereoMixer mixer, AudioClip clip, float volume, SpatialPlacement placement, double deadline)
        {
            _mixer = mixer;
            _clip = clip;
            _step = clip.SampleRate > 0 ? (double)clip.SampleRate / mixer.SampleRate : 1;
            _deadline = deadline;
            SetVolume(volume);
            Place(placement);
        }

        public bool IsPlaying => !_stopped && !_finished && _mixer._clock() < _deadline;

        public void Stop()
        {
            _stopped = true;
            _mixer.Remove(this);
        }

        public void SetVolume(float volume) => _volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

        public void Place(SpatialPlacement p)
        {
            _left = Clean(p.Left);
            _right = Clean(p.Right);
            _cutoff = float.IsFinite(p.LowPassHz) && p.LowPassHz > 0 ? p.LowPassHz : 0f;
        }

        private static float Clean(float g) => float.IsFinite(g) ? Math.Clamp(g, 0f, 2f) : 0f;

        private float AlphaFor(float cutoff)
            => cutoff <= 0 || cutoff >= _mixer.SampleRate * 0.45f ? 1f : 1f - MathF.Exp(-2f * MathF.PI * cutoff / _mixer.SampleRate);

        /// <summary>Adds this sound's next frames to the mix; false once it has ended.</summary>
        public bool MixInto(Span<float> mix, int frames)
        {
            if (_stopped) return false;
            var samples = _clip.Samples;
            float volume = _volume, tl = _left * volume, tr = _right * volume, ta = AlphaFor(_cutoff);
            if (!_started)
            {
                _gl = tl; _gr = tr; _alpha = ta; _started = true;
                _low = samples.Length > 0 ? samples[0] : 0;
            }
            float k = _mixer._smoothing;
            int n = samples.Length;
            for (int f = 0; f < frames; f++)
            {
                int i = (int)_position;
                if (i >= n) { _finished = true; return false; }
                float x = samples[i];
                if (_step != 1 && i + 1 < n) x += (float)(_position - i) * (samples[i + 1] - samples[i]);
                _gl += (tl - _gl) * k;
                _gr += (tr - _gr) * k;
                _alpha += (ta - _alpha) * k;
                _low += _alpha * (x - _low);
                mix[2 * f] += _low * _gl;
                mix[2 * f + 1] += _low * _gr;
                _position += _step;
            }
            if ((int)_position >= n) { _finished = true; return false; }
            return true;
        }
    }
}
