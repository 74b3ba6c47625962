namespace Spectrascan.Engine;

public enum Voicing { Natural, Whisper }

/// <summary>The settings a voice speaks with.</summary>
public sealed record VoiceSettings(int BaseFrequencyHz, Voicing Voicing, string Language);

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
/// A voice on a scene object. <see cref="Speak"/> cuts off the sentence in progress; <see cref="IsTalking"/>
/// is true from the request until the sound has finished, also while synthesis is still running and
/// also with no sound device (then for the sentence's length).
/// </summary>
public sealed class SpeechVoice : Behaviour
{
    private ISpeechRequest? _pending;
    private IPlayingSound? _playing;
    private double _talkUntil = double.NegativeInfinity;

    public int BaseFrequency { get; set; } = 110;
    public Voicing Voicing { get; set; } = Voicing.Natural;
    /// <summary>Language of the voice (a system language name); empty means the game's language.</summary>
    public string Language { get; set; } = "";
    /// <summary>The audio source it plays through: the one on its object.</summary>
    public AudioSource? Output => SceneObject.GetComponent<AudioSource>();

    protected internal override void OnAwake()
    {
        if (SceneObject.GetComponent<AudioSource>() == null) SceneObject.AddComponent<AudioSource>();
    }

    public string? LastText { get; private set; }
    public int SpeakCount { get; private set; }

    public bool IsTalking { get; private set; }

    public void Speak(string text)
    {
        StopSound();
        LastText = text;
        SpeakCount++;
        var settings = new VoiceSettings(BaseFrequency, Voicing, string.IsNullOrEmpty(Language) ? Scene.Platform.Language.ToString() : Language);
        try { _pending = Scene.Platform.Speech.Synthesize(text, settings); }
        catch (Exception ex)
        {
            Log.Exception(ex, "speech synthesis");
            _pending = new SilentSpeechSynthesizer().Synthesize(text, settings);
        }
        IsTalking = true;
        Poll();
    }

    public void Silence()
    {
        StopSound();
        IsTalking = false;
    }

    private void StopSound()
    {
        _pending = null;
        _playing?.Stop();
        _playing = null;
        _talkUntil = double.NegativeInfinity;
    }

    protected internal override void OnFrame() => Poll();

    protected internal override void OnDeactivate() => Silence();

    private void Poll()
    {
        if (_pending is { IsDone: true } done)
        {
            _pending = null;
            _talkUntil = Time.RealTime + done.Duration;
            if (done.Clip != null)
            {
                float volume = Output?.EffectiveVolume ?? 1f;
                _playing = Scene.Platform.Audio.Play(done.Clip, volume);
            }
        }
        if (_pending != null) { IsTalking = true; return; }
        bool soundPlaying = _playing?.IsPlaying ?? false;
        IsTalking = soundPlaying || Time.RealTime < _talkUntil;
        if (_playing != null) _playing.SetVolume(Output?.EffectiveVolume ?? 1f);
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _pending = null; _playing = null; IsTalking = false;
    }
}
