using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The named volume buses: master, and under it speech (the ghosts' voices), announcer and interface
/// (the interface's own sounds, the capture's shutter). Their volumes live in the settings file as
/// "volume.master", "volume.speech", "volume.announcer" and "volume.interface" (0 to 1), are
/// read when the scene is built, and are what a settings panel changes through <see cref="SetVolume"/>.
/// </summary>
public sealed class MixerBuses
{
    public const string MasterName = "master";
    public const string SpeechName = "speech";
    public const string AnnouncerName = "announcer";
    public const string InterfaceName = "interface";
    public const float DefaultVolume = 1f;

    private readonly ISettingsStore _settings;

    private MixerBuses(ISettingsStore settings)
    {
        _settings = settings;
        Master = new AudioMixerGroup(MasterName);
        Speech = new AudioMixerGroup(SpeechName, Master);
        Announcer = new AudioMixerGroup(AnnouncerName, Master);
        Interface = new AudioMixerGroup(InterfaceName, Master);
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Speech { get; }
    public AudioMixerGroup Announcer { get; }
    public AudioMixerGroup Interface { get; }

    public IEnumerable<AudioMixerGroup> All => [Master, Speech, Announcer, Interface];

    /// <summary>The bus names, master first (the order a settings panel lists them in).</summary>
    public static IReadOnlyList<string> Names { get; } = [MasterName, SpeechName, AnnouncerName, InterfaceName];

    public static string SettingKey(string bus) => "volume." + bus;

    /// <summary>The buses with the volumes kept in the settings (missing or unreadable ones at full volume).</summary>
    public static MixerBuses FromSettings(ISettingsStore settings)
    {
        var buses = new MixerBuses(settings);
        foreach (var bus in buses.All) bus.Volume = Clamp(settings.GetFloat(SettingKey(bus.Name), DefaultVolume));
        return buses;
    }

    /// <summary>The bus of that exact name, or null.</summary>
    public AudioMixerGroup? Find(string name)
    {
        foreach (var bus in All)
            if (string.Equals(bus.Name, name, StringComparison.Ordinal)) return bus;
        return null;
    }

    /// <summary>A bus's volume (0 to 1); 0 for a name that is not a bus.</summary>
    public float GetVolume(string bus) => Find(bus)?.Volume ?? 0f;

    /// <summary>Sets a bus's volume (clamped to 0..1) and keeps it in the settings file. False for an unknown bus.</summary>
    public bool SetVolume(string bus, float volume)
    {
        if (!PreviewVolume(bus, volume)) return false;
        _settings.SetFloat(SettingKey(bus), Find(bus)!.Volume);
        return true;
    }

    /// <summary>Changes a bus's volume now without writing the settings (while a slider is being dragged).</summary>
    public bool PreviewVolume(string bus, float volume)
    {
        var group = Find(bus);
        if (group == null) return false;
        group.Volume = Clamp(volume);
        return true;
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
}
