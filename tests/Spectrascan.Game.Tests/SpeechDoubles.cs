using System.Text;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>A synthesizer whose sentences finish when the test says so (or at once, when told to).</summary>
internal sealed class ScriptedSpeech : ISpeechSynthesizer
{
    public List<Request> Requests { get; } = new();
    /// <summary>When set, every sentence is ready at once with a sound of this many seconds.</summary>
    public double? Immediate { get; set; }
    /// <summary>Runs inside each request, before it returns (to look at the game at that moment).</summary>
    public Action<string>? OnRequest { get; set; }

    public bool IsAvailable => true;

    public ISpeechRequest Synthesize(string text, VoiceSettings settings)
    {
        OnRequest?.Invoke(text);
        var r = new Request(text, settings);
        if (Immediate is { } seconds) r.Complete(seconds);
        Requests.Add(r);
        return r;
    }

    internal sealed class Request(string text, VoiceSettings settings) : ISpeechRequest
    {
        public const int SampleRate = 1000;
        public string Text { get; } = text;
        public VoiceSettings Settings { get; } = settings;
        public bool Cancelled { get; private set; }
        public bool IsDone { get; private set; }
        public AudioClip? Clip { get; private set; }
        public double Duration { get; private set; }

        /// <summary>The sound is ready: <paramref name="seconds"/> of it.</summary>
        public void Complete(double seconds)
        {
            Clip = new AudioClip(new short[(int)Math.Round(seconds * SampleRate)], SampleRate, Text);
            Duration = seconds;
            IsDone = true;
        }

        public void Cancel() => Cancelled = true;
    }
}

/// <summary>A sound device that keeps time with the scene's real clock and remembers what it played.</summary>
internal sealed class RecordingAudio(Func<double> clock) : IAudioOutput
{
    public List<Sound> Played { get; } = new();
    public bool IsAvailable => true;

    public IPlayingSound Play(AudioClip clip, float volume)
    {
        var s = new Sound(clip, volume, clock, clock() + clip.Length);
        Played.Add(s);
        return s;
    }

    internal sealed class Sound(AudioClip clip, float volume, Func<double> clock, double end) : IPlayingSound
    {
        public AudioClip Clip { get; } = clip;
        public float StartVolume { get; } = volume;
        public float Volume { get; private set; } = volume;
        public bool Stopped { get; private set; }
        public bool IsPlaying => !Stopped && clock() < end;
        public void Stop() => Stopped = true;
        public void SetVolume(float v) => Volume = v;
    }
}

internal static class SpeechHosts
{
    /// <summary>A headless game speaking through <paramref name="speech"/>, with a recording sound device.</summary>
    public static (HeadlessHost host, RecordingAudio audio) Game(ISpeechSynthesizer speech, Action<Info>? tune = null,
        IPackagedResources? resources = null, ISettingsStore? settings = null, SystemLanguage language = SystemLanguage.English,
        Action<Scene>? configure = null)
    {
        RecordingAudio? audio = null;
        var host = new HeadlessHost(new HeadlessOptions
        {
            Speech = speech,
            Resources = resources,
            Settings = settings,
            Language = language,
            Configure = s =>
            {
                var info = Hosts.InfoOf(s);
                info.minGhostLifeTime = info.maxGhostLifeTime = 1000;
                info.minWaitingTime = info.maxWaitingTime = 1000;
                tune?.Invoke(info);
                audio = new RecordingAudio(() => s.Time.RealTime);
                s.Platform.Audio = audio;
                configure?.Invoke(s);
            },
        });
        return (host, audio!);
    }

    /// <summary>Word files with one recognisable sentence per category.</summary>
    public static MemoryResources Words(params string[] categories)
    {
        var r = new MemoryResources();
        foreach (var c in categories) r.Items["speach/" + c + "/English"] = Encoding.UTF8.GetBytes("words of " + c + "\n");
        return r;
    }

    /// <summary>A seed whose first integer drawn from 0 to 99 is <paramref name="r"/>.</summary>
    public static long SeedDrawing(int r)
    {
        for (long seed = 1; ; seed++)
            if (new GameRandom(seed).Range(0, 100) == r) return seed;
    }

    public static int Errors(this HeadlessHost host, string text) => host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text == text);
}
