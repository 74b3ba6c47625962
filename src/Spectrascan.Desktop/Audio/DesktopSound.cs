using Spectrascan.Engine;
using Spectrascan.Speech;

namespace Spectrascan.Desktop.Audio;

/// <summary>
/// Speech and sound for the desktop game in one call: espeak-ng (or silent voices that keep time when it
/// is missing) and Raylib's sound device (or a silent one when there is no sound card). Each missing part
/// writes one log line; nothing here throws.
/// </summary>
public static class DesktopSound
{

    /// <summary>Call once after the window is open and before the scene is built.</summary>
    public static void Start(PlatformServices platform, Log log)
    {
        platform.Audio = RaylibAudio.TryInit(log);
        if (!platform.Audio.IsAvailable) platform.Notices.NoSound = "notice.nosound"; // a key: shown in the language of each rebuild
        var speech = EspeakSynthesizer.CreateOrSilent(platform.Paths, log);
        // Sentences come from the worker at the device's rate, so starting one costs the frame only a copy.
        if (speech is EspeakSynthesizer espeak) espeak.OutputSampleRate = RaylibAudio.DeviceSampleRate;
        platform.Speech = speech;
    }

    /// <summary>Call once before the window closes.</summary>
    public static void Stop() => RaylibAudio.Shutdown();
}
