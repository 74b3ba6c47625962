namespace Spectrascan.Engine;

public enum Voicing { Natural, Whisper }

/// <summary>
/// The settings a voice speaks with: its base frequency in Hz, its voicing, the language of the text
/// (a system language name such as "French") and its speed in words per minute (0: the synthesizer's own).
/// </summary>
public sealed record VoiceSettings(int BaseFrequencyHz, Voicing Voicing, string Language, int WordsPerMinute = 0);

/// <summary>
/// The speech synthesizer: turns plain text (never read as markup or phoneme notation) into sound.
/// Synthesis may finish later (off the main thread); <see cref="ISpeechRequest.IsDone"/> tells when.
/// </summary>
public interface ISpeechSynthesizer
{
    bool IsAvailable { get; }
    ISpeechRequest Synthesize(string text, VoiceSettings settings);
}

public interface ISpeechRequest
{
    bool IsDone { get; }
    /// <summary>The sound, once done; null when synthesis failed (the voice then stays silent).</summary>
    AudioClip? Clip { get; }
    /// <summary>How long the sentence lasts, once done (a plausible estimate when there is no sound).</summary>
    double Duration { get; }
    /// <summary>Nobody waits for this sentence any more (a newer one cut it off): the synthesizer may drop it.</summary>
    void Cancel() { }
}

/// <summary>Talks for a time in proportion to the text, and makes no sound (for tests and machines without a synthesizer).</summary>
public sealed class SilentSpeechSynthesizer : ISpeechSynthesizer
{
    public const double SecondsPerCharacter = 0.07;
    public const double MinimumSeconds = 0.6;

    public bool IsAvailable => false;

    public ISpeechRequest Synthesize(string text, VoiceSettings settings) => new Done(EstimateSeconds(text));

    public static double EstimateSeconds(string text) => Math.Max(MinimumSeconds, (text?.Length ?? 0) * SecondsPerCharacter);

    private sealed class Done(double seconds) : ISpeechRequest
    {
        public bool IsDone => true;
        public AudioClip? Clip => null;
        public double Duration => seconds;
    }
}

/// <summary>
/// A voice on a scene object. <see cref="Speak"/> cuts off the sentence in progress (nothing is queued);
/// <see cref="IsTalking"/> is true from the request until the sound has finished: also while synthesis is
/// still running, and also with no sound device, when the voice talks silently for the sentence's length.
/// The sound plays through the audio source on the voice's object (added with the voice when missing).
/// </summary>
public sealed class SpeechVoice : Behaviour
{
    private ISpeechRequest? _pending;
    private IPlayingSound? _direct;
    private AudioClip? _clip;
    private double _talkUntil = double.NegativeInfinity;

    public int BaseFrequency { get; set; } = 110;
    public Voicing Voicing { get; set; } = Voicing.Natural;
    /// <summary>Language of the voice (a system language name); empty means the game's language.</summary>
    public string Language { get; set; } = "";
    /// <summary>Speed in words per minute; 0 leaves the synthesizer's own.</summary>
    public int WordsPerMinute { get; set; }
    /// <summary>The audio source it plays through: the one on its object.</summary>
    public AudioSource? Output => SceneObject.GetComponent<AudioSource>();

    protected internal override void OnAwake()
    {
        if (SceneObject.GetComponent<AudioSource>() == null) SceneObject.AddComponent<AudioSource>();
    }

    public string? LastText { get; private set; }
    public int SpeakCount { get; private set; }

    public bool IsTalking { get; private set; }

    /// <summary>True while the sentence asked for is still being synthesised (the voice is talking, silently so far).</summary>
    public bool IsSynthesizing => _pending != null;

    /// <summary>The settings the next sentence is spoken with.</summary>
    public VoiceSettings Settings => new(BaseFrequency, Voicing,
        string.IsNullOrEmpty(Language) ? Scene.Platform.Language.ToString() : Language, WordsPerMinute);

    /// <summary>Speaks the text now, cutting off the sentence in progress.</summary>
    public void Speak(string text)
    {
        StopSound();
        LastText = text;
        SpeakCount++;
        var settings = Settings;
        try { _pending = Scene.Platform.Speech.Synthesize(text ?? "", settings); }
        catch (Exception ex)
        {
            Log.Exception(ex, "speech synthesis");
            _pending = null;
        }
        _pending ??= new SilentSpeechSynthesizer().Synthesize(text ?? "", settings);
        IsTalking = true;
        Poll();
    }

    /// <summary>Stops talking at once.</summary>
    public void Silence()
    {
        StopSound();
        IsTalking = false;
    }

    private void StopSound()
    {
        _pending?.Cancel();
        _pending = null;
        var source = Output;
        if (_clip != null && source != null && ReferenceEquals(source.clip, _clip)) source.Stop();
        _direct?.Stop();
        _direct = null;
        _clip = null;
        _talkUntil = double.NegativeInfinity;
    }

    protected internal override void OnFrame() => Poll();

    protected internal override void OnDeactivate() => Silence();

    private void Poll()
    {
        if (_pending is { IsDone: true } done)
        {
            _pending = null;
            _talkUntil = Time.RealTime + Math.Max(0, done.Duration);
            if (done.Clip is { Samples.Length: > 0 } clip)
            {
                _clip = clip;
                var source = Output;
                if (source != null) source.Play(clip);
                else _direct = Scene.Platform.Audio.Play(clip, 1f);
            }
        }
        if (_pending != null) { IsTalking = true; return; }
        IsTalking = SoundPlaying || Time.RealTime < _talkUntil;
    }

    private bool SoundPlaying
    {
        get
        {
            if (_clip == null) return false;
            if (_direct != null) return _direct.IsPlaying;
            var source = Output;
            return source != null && ReferenceEquals(source.clip, _clip) && source.isPlaying;
        }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _pending = null; _direct = null; _clip = null; IsTalking = false;
        _talkUntil = double.NegativeInfinity;
    }
}
