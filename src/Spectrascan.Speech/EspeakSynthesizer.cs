using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan.Speech;

/// <summary>
/// The game's speech synthesizer on espeak-ng (libespeak-ng.so.1 through P/Invoke). Text is always
/// plain text; the voice is the language's espeak-ng voice with a variant of the game's own that sets the
/// base frequency in Hz and the voicing. Synthesis runs on one worker thread (espeak-ng is one global,
/// single-threaded synthesizer), so a frame never waits for it: a request is done when its sound is ready.
/// </summary>
public sealed class EspeakSynthesizer : ISpeechSynthesizer
{
    private readonly Log _log;

    private EspeakSynthesizer(EspeakEngine engine, Log log)
    {
        Engine = engine;
        _log = log;
    }

    internal EspeakEngine Engine { get; }

    public bool IsAvailable => true;
    /// <summary>Samples per second of the sounds it makes (22050 with espeak-ng 1.51).</summary>
    public int SampleRate => Engine.SampleRate;
    public string Version => Engine.Version;
    /// <summary>The espeak-ng data folder in use: the game's private one, or the system's when that could not be made.</summary>
    public string DataFolder => Engine.DataFolder;
    /// <summary>True when the game's own variants are in use, so base frequencies are met in Hz.</summary>
    public bool TunedVoices => Engine.TunedVoices;

    /// <summary>
    /// The sample rate sentences are delivered at: the sound device's own, so that handing a sentence to
    /// the device is a plain copy on the main thread (the worker resamples). 0 keeps espeak-ng's rate.
    /// </summary>
    public int OutputSampleRate
    {
        get => _outputRate;
        set => _outputRate = value <= 0 ? 0 : Math.Clamp(value, 8000, 192000);
    }

    private volatile int _outputRate;

    /// <summary>
    /// Starts espeak-ng (once per process) with its private data folder under <paramref name="paths"/>'
    /// cache folder; null with the reason when the library or its data is missing.
    /// </summary>
    public static EspeakSynthesizer? TryCreate(AppPaths paths, Log log, out string? failure)
        => TryCreate(paths, log, EspeakNative.LibraryName, out failure);

    internal static EspeakSynthesizer? TryCreate(AppPaths paths, Log log, string library, out string? failure)
    {
        var engine = EspeakEngine.Start(Path.Combine(paths.CacheDir, "espeak-ng"), log, library, out failure);
        return engine == null ? null : new EspeakSynthesizer(engine, log);
    }

    /// <summary>
    /// The synthesizer the desktop game speaks with: espeak-ng when it starts, else a silent one whose
    /// voices still talk for a plausible time. Writes one log line saying which.
    /// </summary>
    public static ISpeechSynthesizer CreateOrSilent(AppPaths paths, Log log) => CreateOrSilent(paths, log, EspeakNative.LibraryName);

    internal static ISpeechSynthesizer CreateOrSilent(AppPaths paths, Log log, string library)
    {
        var synth = TryCreate(paths, log, library, out var failure);
        if (synth != null)
        {
            log.Info($"[Speech] espeak-ng {synth.Version} speaks; data {synth.DataFolder}");
            return synth;
        }
        log.Warning($"[Speech] speech is off: {failure}. Ghosts and the announcer stay silent and keep time only");
        return new SilentSpeechSynthesizer();
    }

    public ISpeechRequest Synthesize(string text, VoiceSettings settings)
        => Engine.Post(new EspeakRequest(text ?? "", settings, _log) { OutputRate = _outputRate });

    /// <summary>The whisper's pitch line with the voicing on: what a pitch measurement can hear of a whispering voice.</summary>
    public EspeakRequest SynthesizeVoicedCopy(string text, VoiceSettings settings)
        => Engine.Post(new EspeakRequest(text, settings, _log) { VoicedCopy = true, OutputRate = _outputRate });

    /// <summary>Hands espeak-ng the text as it is, with the given voice name and flags (tests compare with it).</summary>
    internal EspeakRequest SynthesizeRaw(string text, string voiceName, uint flags)
        => Engine.Post(new EspeakRequest(text, new VoiceSettings(0, Voicing.Natural, "English"), _log) { RawVoice = voiceName, RawFlags = flags, OutputRate = _outputRate });
}

/// <summary>One sentence on its way through the worker.</summary>
public sealed class EspeakRequest : ISpeechRequest
{
    private volatile bool _done;
    private volatile bool _cancelled;
    private readonly ManualResetEventSlim _finished = new(false);

    internal EspeakRequest(string text, VoiceSettings settings, Log log)
    {
        Text = text;
        Settings = settings;
        Log = log;
    }

    public string Text { get; }
    public VoiceSettings Settings { get; }
    internal Log Log { get; }
    internal bool VoicedCopy { get; init; }
    internal string? RawVoice { get; init; }
    internal uint RawFlags { get; init; }
    /// <summary>Sample rate to deliver at; 0 for espeak-ng's own.</summary>
    internal int OutputRate { get; init; }

    public bool IsDone => _done;
    public bool IsCancelled => _cancelled;
    public AudioClip? Clip { get; private set; }
    public double Duration { get; private set; }
    /// <summary>The espeak-ng voice name it was spoken with ("fr+spectrascan-w220").</summary>
    public string? VoiceName { get; private set; }
    /// <summary>The language espeak-ng reports for that voice ("fr-fr").</summary>
    public string? VoiceLanguage { get; private set; }
    /// <summary>Time the worker spent synthesising it.</summary>
    public TimeSpan SynthesisTime { get; private set; }

    /// <summary>Drops the sentence: the worker skips it, or stops it where it is.</summary>
    public void Cancel() => _cancelled = true;

    /// <summary>Blocks until done (tests and benchmarks only; the game polls <see cref="IsDone"/>).</summary>
    public bool Wait(TimeSpan timeout) => _finished.Wait(timeout);

    internal void Finish(AudioClip? clip, double duration, string? voice, string? language, TimeSpan time)
    {
        Clip = clip;
        Duration = duration;
        VoiceName = voice;
        VoiceLanguage = language;
        SynthesisTime = time;
        _done = true;
        _finished.Set();
    }
}

/// <summary>
/// The one espeak-ng of the process and the thread that owns it. Every call into the library happens
/// on that thread, in the order requests arrive.
/// </summary>
internal sealed unsafe class EspeakEngine
{
    private static readonly object s_gate = new();
    private static EspeakEngine? s_engine;
    private static string? s_failure;

    // The synthesis callback runs on the worker, inside espeak_Synth: these belong to the worker alone.
    private static short[] s_buffer = new short[1 << 16];
    private static int s_count;
    private static EspeakRequest? s_current;

    private readonly EspeakNative _native;
    private readonly BlockingCollection<EspeakRequest> _queue = new();
    private readonly HashSet<string> _variantsWritten = new(StringComparer.Ordinal);
    private readonly HashSet<string> _languagesReported = new(StringComparer.Ordinal);
    private string? _privateRoot;
    private string _voice = "";

    private EspeakEngine(EspeakNative native) => _native = native;

    public int SampleRate { get; private set; }
    public string Version { get; private set; } = "";
    public string DataFolder { get; private set; } = "";
    public bool TunedVoices => _privateRoot != null;

    public static EspeakEngine? Start(string privateRoot, Log log, string library, out string? failure)
    {
        lock (s_gate)
        {
            if (library != EspeakNative.LibraryName)
            {
                // Another build of the library: only ever to see that a missing one is reported (there is one espeak-ng per process).
                if (EspeakNative.TryLoad(library, out failure) == null) return null;
                throw new InvalidOperationException("espeak-ng is loaded once per process, from " + EspeakNative.LibraryName);
            }
            if (s_engine != null) { failure = null; return s_engine; }
            if (s_failure != null) { failure = s_failure; return null; }
            var native = EspeakNative.TryLoad(library, out failure);
            if (native == null) { s_failure = failure; return null; }

            var engine = new EspeakEngine(native);
            string? initFailure = "espeak-ng did not start within 10 seconds";
            using var started = new ManualResetEventSlim(false);
            var thread = new Thread(() =>
            {
                try { initFailure = engine.Initialize(privateRoot, log); }
                catch (Exception ex) { initFailure = $"espeak-ng failed to start: {ex.GetType().Name}: {ex.Message}"; }
                bool ok = initFailure == null;
                started.Set();
                if (ok) engine.Run();
            })
            { IsBackground = true, Name = "espeak-ng speech" };
            thread.Start();
            if (!started.Wait(TimeSpan.FromSeconds(10)) || initFailure != null)
            {
                failure = s_failure = initFailure ?? "espeak-ng did not start";
                return null;
            }
            failure = null;
            return s_engine = engine;
        }
    }

    public EspeakRequest Post(EspeakRequest request)
    {
        try { _queue.Add(request); }
        catch (InvalidOperationException) { request.Finish(null, SilentSpeechSynthesizer.EstimateSeconds(request.Text), null, null, TimeSpan.Zero); }
        return request;
    }

    // ------------------------------------------------------------------ worker thread only

    private string? Initialize(string privateRoot, Log log)
    {
        _native.InitializePath(null);
        byte* pathPtr = null;
        Version = EspeakNative.Utf8(_native.Info(&pathPtr)) ?? "?";
        string? systemData = EspeakNative.Utf8(pathPtr);
        if (string.IsNullOrEmpty(systemData) || !File.Exists(Path.Combine(systemData, "phontab")))
            return $"espeak-ng's data folder was not found ({(string.IsNullOrEmpty(systemData) ? "no path" : systemData)}; Debian: apt-get install espeak-ng-data)";

        string? root = null;
        if (EspeakDataFolder.Prepare(systemData, privateRoot, out var problem)) root = Path.GetFullPath(privateRoot);
        else log.Warning($"[Speech] the game's espeak-ng voices could not be set up ({problem}); voices speak at espeak-ng's own pitch");

        int rate = InitializeAt(root);
        if (rate <= 0 && root != null)
        {
            log.Warning($"[Speech] espeak-ng did not start with the data folder {root}; trying its own");
            root = null;
            rate = InitializeAt(null);
        }
        if (rate <= 0) return $"espeak-ng could not start (code {rate})";
        SampleRate = rate;
        _privateRoot = root;
        DataFolder = root != null ? Path.Combine(root, EspeakDataFolder.DataName) : systemData;
        _native.SetSynthCallback(&OnSamples);
        if (!TrySetVoice(EspeakVoices.English)) return "espeak-ng has no English voice";
        return null;
    }

    private int InitializeAt(string? root)
    {
        if (root == null) return _native.Initialize(EspeakNative.AudioOutputSynchronous, 0, null, EspeakNative.InitializeDontExit);
        var bytes = Encoding.UTF8.GetBytes(root + "\0");
        fixed (byte* p = bytes) return _native.Initialize(EspeakNative.AudioOutputSynchronous, 0, p, EspeakNative.InitializeDontExit);
    }

    private void Run()
    {
        foreach (var request in _queue.GetConsumingEnumerable())
        {
            try { Speak(request); }
            catch (Exception ex)
            {
                request.Log.Error($"[Speech] synthesis failed: {ex.GetType().Name}: {ex.Message}");
                if (!request.IsDone) request.Finish(null, SilentSpeechSynthesizer.EstimateSeconds(request.Text), null, null, TimeSpan.Zero);
            }
        }
    }

    private void Speak(EspeakRequest request)
    {
        if (request.IsCancelled) { request.Finish(null, 0, null, null, TimeSpan.Zero); return; }
        var clock = Stopwatch.StartNew();
        string voice = request.RawVoice ?? VoiceFor(request);
        if (!TrySetVoice(voice))
        {
            string english = request.RawVoice ?? VoiceFor(request, EspeakVoices.English);
            if (_languagesReported.Add(voice))
                request.Log.Warning($"[Speech] espeak-ng has no voice {voice} for {request.Settings.Language}; speaking with {english}");
            voice = english;
            TrySetVoice(voice);
        }
        var current = _native.GetCurrentVoice();
        string? language = current != null && current->Languages != null ? EspeakNative.Utf8(current->Languages + 1) : null;

        // Every sentence starts from the same settings: nothing one sentence did carries over to the next.
        int wpm = request.Settings.WordsPerMinute > 0 ? Math.Clamp(request.Settings.WordsPerMinute, 80, 450) : 175;
        _native.SetParameter(EspeakNative.ParameterRate, wpm, 0);
        _native.SetParameter(EspeakNative.ParameterVolume, 100, 0);
        _native.SetParameter(EspeakNative.ParameterPitch, 50, 0);
        _native.SetParameter(EspeakNative.ParameterRange, 50, 0);

        string text = request.RawVoice != null ? request.Text : PlainText.ForEspeak(request.Text);
        uint flags = request.RawVoice != null ? request.RawFlags : EspeakNative.CharsUtf8;
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        s_count = 0;
        s_current = request;
        int result;
        try
        {
            fixed (byte* p = bytes)
                result = _native.Synth(p, (nuint)bytes.Length, 0, EspeakNative.PositionCharacter, 0, flags, null, null);
            if (result == EspeakNative.Ok) result = _native.Synchronize();
        }
        finally { s_current = null; }

        if (request.IsCancelled) { request.Finish(null, 0, voice, language, clock.Elapsed); return; }
        if (result != EspeakNative.Ok)
        {
            request.Log.Error($"[Speech] espeak-ng could not speak a sentence (code {result})");
            request.Finish(null, SilentSpeechSynthesizer.EstimateSeconds(request.Text), voice, language, clock.Elapsed);
            return;
        }
        int rate = request.OutputRate > 0 ? request.OutputRate : SampleRate;
        var samples = Resampler.Resample(s_buffer.AsSpan(0, s_count), SampleRate, rate);
        double duration = (double)s_count / SampleRate;
        if (s_buffer.Length > 1 << 22) s_buffer = new short[1 << 16]; // do not keep a long sentence's buffer for ever
        request.Finish(new AudioClip(samples, rate, "speech"), duration, voice, language, clock.Elapsed);
    }

    /// <summary>"fr+spectrascan-w220", or "fr+whisper" / "fr" when the game's variants are not available.</summary>
    private string VoiceFor(EspeakRequest request, string? language = null)
    {
        var s = request.Settings;
        language ??= EspeakVoices.LanguageCode(s.Language);
        if (_privateRoot == null) return s.Voicing == Voicing.Whisper && !request.VoicedCopy ? language + "+whisper" : language;
        var (name, content) = EspeakVoices.Variant(s.BaseFrequencyHz, s.Voicing, request.VoicedCopy);
        if (!_variantsWritten.Contains(name))
        {
            EspeakDataFolder.WriteVariant(_privateRoot, name, content);
            _variantsWritten.Add(name);
        }
        return language + "+" + name;
    }

    private bool TrySetVoice(string name)
    {
        if (name == _voice) return true;
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        int result;
        fixed (byte* p = bytes) result = _native.SetVoiceByName(p);
        if (result != EspeakNative.Ok) { _voice = ""; return false; }
        _voice = name;
        return true;
    }

    [UnmanagedCallersOnly]
    private static int OnSamples(short* wav, int count, void* events)
    {
        if (wav != null && count > 0)
        {
            if (s_count + count > s_buffer.Length)
                Array.Resize(ref s_buffer, Math.Max(s_buffer.Length * 2, s_count + count));
            new ReadOnlySpan<short>(wav, count).CopyTo(s_buffer.AsSpan(s_count));
            s_count += count;
        }
        // Returning 1 stops the synthesis of a sentence nobody waits for any more.
        return s_current is { IsCancelled: true } ? 1 : 0;
    }
}
