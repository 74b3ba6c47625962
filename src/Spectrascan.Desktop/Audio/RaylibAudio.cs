using System.Diagnostics;
using Raylib_cs;
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Audio;

/// <summary>
/// The sound device through Raylib. <see cref="TryInit"/> opens it (call it once, after the window is
/// open) and returns the game's audio output; <see cref="Shutdown"/> closes it before the window closes.
/// With no sound card the game gets a silent output that keeps time, and one log line says sound is off.
/// </summary>
public static class RaylibAudio
{
    private static RaylibAudioOutput? s_output;

    /// <summary>The open device's sample rate (0 when there is none): sentences made at this rate only need copying.</summary>
    public static int DeviceSampleRate => s_output?.DeviceSampleRate ?? 0;

    /// <summary>The audio output for <see cref="PlatformServices.Audio"/>: Raylib's device, or a silent one when there is none.</summary>
    public static IAudioOutput TryInit(Log log, Func<double>? realClock = null)
    {
        if (s_output != null) return s_output;
        var clock = realClock ?? StopwatchClock();
        try
        {
            AlsaQuiet.Run(Raylib.InitAudioDevice);
            if (Raylib.IsAudioDeviceReady())
            {
                s_output = new RaylibAudioOutput(clock);
                log.Info($"[Audio] sound device open at {s_output.DeviceSampleRate} Hz");
                return s_output;
            }
            log.Warning("[Audio] sound is off: no sound device could be opened; voices talk silently for the length of their sentences");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"[Audio] sound is off: Raylib's audio could not be loaded ({ex.Message}); voices talk silently");
        }
        return new SilentAudioOutput(clock);
    }

    /// <summary>Stops every sound and closes the device (nothing happens when it was never opened).</summary>
    public static void Shutdown()
    {
        if (s_output == null) return;
        s_output.UnloadAll();
        s_output = null;
        // Raylib closes its device only when asked; a second TryInit after this opens it again.
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private static Func<double> StopwatchClock()
    {
        var sw = Stopwatch.StartNew();
        return () => sw.Elapsed.TotalSeconds;
    }
}

/// <summary>Plays the game's clips on Raylib's device. Main thread only, like every Raylib call.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly List<Playing> _sounds = new();
    private readonly Func<double> clock;

    public RaylibAudioOutput(Func<double> clock)
    {
        this.clock = clock;
        DeviceSampleRate = MeasureDeviceRate();
    }

    public bool IsAvailable => true;

    /// <summary>
    /// Raylib converts a sound to the device's format when it is loaded and keeps the converted frame
    /// count: one second of sound at any rate comes back as the device's rate.
    /// </summary>
    public int DeviceSampleRate { get; }

    private static int MeasureDeviceRate()
    {
        const int rate = 8000;
        var silence = new short[rate];
        fixed (short* data = silence)
        {
            var sound = Raylib.LoadSoundFromWave(new Wave { SampleCount = rate, SampleRate = rate, SampleSize = 16, Channels = 1, Data = data });
            if (!Raylib.IsSoundValid(sound)) return 0;
            int frames = (int)sound.FrameCount;
            Raylib.UnloadSound(sound);
            return frames is >= 8000 and <= 384000 ? frames : 0;
        }
    }

    public int Loaded => _sounds.Count;

    // Placed sounds are mixed by the game into one stereo stream that the device pulls on its own thread.
    private static StereoMixer? s_mixer;
    private AudioStream _stream;
    private bool _streamTried;

    public IPlayingSound Play(AudioClip clip, float volume, SpatialPlacement placement)
    {
        var mixer = EnsureStream();
        return mixer != null ? mixer.Play(clip, volume, placement) : Play(clip, volume);
    }

    /// <summary>The mixer of placed sounds, its stream opened the first time (null when the device refuses a stream).</summary>
    private StereoMixer? EnsureStream()
    {
        if (_streamTried) return s_mixer;
        _streamTried = true;
        int rate = DeviceSampleRate > 0 ? DeviceSampleRate : 48000;
        var mixer = new StereoMixer(rate, clock);
        var stream = Raylib.LoadAudioStream((uint)rate, 16, 2);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        // Set before the callback can run, so it never sees a half-made mixer.
        s_mixer = mixer;
        Raylib.SetAudioStreamCallback(stream, &FillStream);
        Raylib.PlayAudioStream(stream);
        _stream = stream;
        return mixer;
    }

    /// <summary>Called by the device's thread for the next frames of the stereo stream.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void FillStream(void* buffer, uint frames)
    {
        var samples = new Span<short>(buffer, checked((int)frames * 2));
        try
        {
            var mixer = s_mixer;
            if (mixer == null) samples.Clear();
            else mixer.Render(samples);
        }
        catch
        {
            // An exception must not cross into the native audio thread: play silence for this block.
            samples.Clear();
        }
    }

    public IPlayingSound Play(AudioClip clip, float volume)
    {
        Sweep();
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return new Playing(this, default, loaded: false, clock, 0);
        Sound sound;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames; one channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into the device's own buffer here.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        double end = clock() + clip.Length;
        if (!Raylib.IsSoundValid(sound)) return new Playing(this, default, loaded: false, clock, end);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        var playing = new Playing(this, sound, loaded: true, clock, end);
        _sounds.Add(playing);
        return playing;
    }

    /// <summary>Frees the sounds that have finished.</summary>
    private void Sweep()
    {
        for (int i = _sounds.Count - 1; i >= 0; i--)
            if (!_sounds[i].CheckPlaying()) _sounds.RemoveAt(i);
    }

    public void UnloadAll()
    {
        foreach (var s in _sounds) s.Unload();
        _sounds.Clear();
        if (_streamTried && Raylib.IsAudioStreamValid(_stream))
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
        _stream = default;
        _streamTried = false;
        s_mixer = null;
    }

    internal sealed class Playing(RaylibAudioOutput owner, Sound sound, bool loaded, Func<double> clock, double end) : IPlayingSound
    {
        private readonly bool _timed = !loaded;
        private bool _loaded = loaded;
        private bool _stopped;
        private double _heldAt = double.NaN;
        private bool Held => !double.IsNaN(_heldAt);

        /// <summary>Playing on the device; a clip the device refused keeps time by its length instead.</summary>
        public bool IsPlaying
        {
            get
            {
                if (_stopped) return false;
                if (Held) return true;
                if (_timed) return clock() < end;
                return CheckPlaying();
            }
        }

        internal bool CheckPlaying()
        {
            if (!_loaded) return false;
            if (Held || Raylib.IsSoundPlaying(sound)) return true;
            Unload();
            return false;
        }

        public void Stop()
        {
            _stopped = true;
            if (!_loaded) return;
            Raylib.StopSound(sound);
            Unload();
            owner._sounds.Remove(this);
        }

        public void SetVolume(float volume)
        {
            if (_loaded) Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        }

        public void SetHeld(bool held)
        {
            if (held == Held || _stopped) return;
            if (held)
            {
                _heldAt = clock();
                if (_loaded) Raylib.PauseSound(sound);
            }
            else
            {
                end += clock() - _heldAt;
                _heldAt = double.NaN;
                if (_loaded) Raylib.ResumeSound(sound);
            }
        }

        internal void Unload()
        {
            if (!_loaded) return;
            _loaded = false;
            Raylib.UnloadSound(sound);
        }
    }
}
