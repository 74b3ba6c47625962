namespace Spectrascan.Engine;

/// <summary>A named volume bus. Its effective volume is its own times its parent's.</summary>
public sealed class AudioMixerGroup(string name, AudioMixerGroup? parent = null)
{
    public string Name { get; } = name;
    public AudioMixerGroup? Parent { get; } = parent;
    public float Volume { get; set; } = 1f;
    public float EffectiveVolume => (float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 0f) * (Parent?.EffectiveVolume ?? 1f);
}

/// <summary>Mono 16-bit samples at a sample rate.</summary>
public sealed class AudioClip(short[] samples, int sampleRate, string name = "clip")
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public double Length => SampleRate > 0 ? (double)Samples.Length / SampleRate : 0;
}

/// <summary>The sound device as the game sees it (a silent stand-in where there is none).</summary>
public interface IAudioOutput
{
    bool IsAvailable { get; }
    /// <summary>Starts playing; the returned handle stops it. Never throws.</summary>
    IPlayingSound Play(AudioClip clip, float volume);

    /// <summary>
    /// Starts playing a sound placed in space (its handle's <see cref="IPlayingSound.Place"/> moves it);
    /// an output without stereo plays it as a plain sound.
    /// </summary>
    IPlayingSound Play(AudioClip clip, float volume, SpatialPlacement placement) => Play(clip, volume);
}

public interface IPlayingSound
{
    /// <summary>Playing or held: a held sound still counts as playing.</summary>
    bool IsPlaying { get; }
    void Stop();
    void SetVolume(float volume);
    /// <summary>Holds the sound where it is (true) or lets it go on from there (false).</summary>
    void SetHeld(bool held) { }
    /// <summary>Moves a placed sound while it plays (nothing for a plain sound).</summary>
    void Place(SpatialPlacement placement) { }
}

/// <summary>No sound device: sounds "play" for their length on the real clock and are silent.</summary>
public sealed class SilentAudioOutput(Func<double> realClock) : IAudioOutput
{
    public bool IsAvailable => false;

    public IPlayingSound Play(AudioClip clip, float volume) => new Timed(realClock, clip.Length);

    private sealed class Timed(Func<double> clock, double length) : IPlayingSound
    {
        private bool _stopped;
        private double _end = clock() + length;
        private double _heldAt = double.NaN;
        public bool IsPlaying => !_stopped && (!double.IsNaN(_heldAt) || clock() < _end);
        public void Stop() => _stopped = true;
        public void SetVolume(float volume) { }

        public void SetHeld(bool held)
        {
            if (held == !double.IsNaN(_heldAt)) return;
            if (held) _heldAt = clock();
            else { _end += clock() - _heldAt; _heldAt = double.NaN; }
        }
    }
}

/// <summary>
/// Plays clips through a mixer group. A source with no group of its own plays through the master bus,
/// when the game has registered one as the platform's <see cref="AudioMixerGroup"/> service.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IPlayingSound? _playing;

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }
    public float volume { get; set; } = 1f;
    public AudioClip? clip { get; set; }
    /// <summary>Held while the game's clock stands still (voices); the interface's sounds leave it false.</summary>
    public bool pausesWithGame { get; set; } = true;
    private bool _held;
    /// <summary>
    /// Heard from where its object is: panned by the bearing from the main camera's view, softer and
    /// duller behind, softer with distance, and moved every frame while it plays. Off: heard centred.
    /// </summary>
    public bool spatial { get; set; }

    /// <summary>The group it really plays through.</summary>
    public AudioMixerGroup? OutputGroup => outputAudioMixerGroup ?? (IsDestroyed ? null : Scene.Systems.DefaultAudioGroup);

    public float EffectiveVolume => (float.IsFinite(volume) ? Math.Clamp(volume, 0, 1) : 0f) * (OutputGroup?.EffectiveVolume ?? 1f);
    public bool isPlaying => _playing?.IsPlaying ?? false;

    public void Play(AudioClip c)
    {
        clip = c;
        Play();
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _playing = spatial
            ? Scene.Platform.Audio.Play(clip, EffectiveVolume, Placement())
            : Scene.Platform.Audio.Play(clip, EffectiveVolume);
        _held = false;
    }

    /// <summary>Where the player hears this source now (centred when it is not spatial or there is no camera).</summary>
    public SpatialPlacement Placement()
    {
        var listener = spatial && !IsDestroyed ? Scene.MainCamera : null;
        if (listener == null || listener.IsDestroyed) return SpatialPlacement.Centre;
        listener.SceneObject.Transform.GetWorldPose(out var at, out var rotation, out _);
        return SpatialHearing.Place(SceneObject.Transform.Position, at, rotation);
    }

    public void Stop()
    {
        _playing?.Stop();
        _playing = null;
    }

    protected internal override void OnFrame()
    {
        if (_playing == null) return;
        bool hold = pausesWithGame && Scene.Time.Paused;
        if (hold != _held)
        {
            _held = hold;
            _playing.SetHeld(hold);
        }
        _playing.SetVolume(EffectiveVolume);
        if (spatial) _playing.Place(Placement());
    }

    protected internal override void OnDeactivate() => Stop();

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _playing = null;
    }
}
