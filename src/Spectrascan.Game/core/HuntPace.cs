using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>How fast the hunt runs: the relaxed pace for a mouse or arrow keys, or the phone's own.</summary>
public enum HuntPaceKind
{
    /// <summary>Ghosts stay long enough to be found with the radar and watched to full presence from a desk.</summary>
    Relaxed,
    /// <summary>The pace made for turning a phone with your whole body: the tuning record's own defaults.</summary>
    Phone,
}

/// <summary>The "Hunt pace" setting and the tuning each pace gives the hunt.</summary>
public static class HuntPace
{
    public const string SettingKey = "hunt.pace";
    public static readonly string[] Names = ["relaxed", "phone"];

    // The relaxed pace. The radar sweep takes 2.4 game seconds a turn, turning to a ghost behind takes a
    // desktop player about 1.5 real seconds, and watching it to full presence 2 game seconds; a ghost
    // lives long enough for a player who needs two sweeps and two looks to catch it, and the next one
    // comes soon enough that the room never stays empty for long.
    public const float RelaxedMinLifeTime = 9f;
    public const float RelaxedMaxLifeTime = 14f;
    public const float RelaxedMinWait = 3f;
    public const float RelaxedMaxWait = 8f;
    public const float RelaxedMinDistance = 2f;
    public const float RelaxedMaxDistance = 5f;

    public static HuntPaceKind Stored(ISettingsStore settings)
        => settings.GetString(SettingKey, Names[0]) == Names[1] ? HuntPaceKind.Phone : HuntPaceKind.Relaxed;

    public static void Store(ISettingsStore settings, HuntPaceKind pace) => settings.SetString(SettingKey, Names[(int)pace]);

    /// <summary>Sets the tuning of a pace. Ghosts already out keep the lifetime they drew; the next draws use it.</summary>
    public static void Apply(Info info, HuntPaceKind pace)
    {
        var phone = new Info();
        bool relaxed = pace == HuntPaceKind.Relaxed;
        info.minGhostLifeTime = relaxed ? RelaxedMinLifeTime : phone.minGhostLifeTime;
        info.maxGhostLifeTime = relaxed ? RelaxedMaxLifeTime : phone.maxGhostLifeTime;
        info.minWaitingTime = relaxed ? RelaxedMinWait : phone.minWaitingTime;
        info.maxWaitingTime = relaxed ? RelaxedMaxWait : phone.maxWaitingTime;
        info.minSpawnDistance = relaxed ? RelaxedMinDistance : phone.minSpawnDistance;
        info.maxSpawnDistance = relaxed ? RelaxedMaxDistance : phone.maxSpawnDistance;
        info.fadeSpeed = phone.fadeSpeed;
    }
}

/// <summary>The settings' "Hunt pace" buttons: the chosen one lit, a press stored and applied at once.</summary>
public sealed class HuntPaceChoice : Behaviour
{
    public Button[] buttons = [];

    protected override void OnAwake()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var pace = (HuntPaceKind)i;
            buttons[i].onClick.AddListener(() => Choose(pace));
        }
    }

    public void Choose(HuntPaceKind pace)
    {
        HuntPace.Store(Scene.Platform.Settings, pace);
        HuntPace.Apply(Info.to, pace);
        Log.Info("[HuntPace] " + HuntPace.Names[(int)pace]);
    }

    protected override void OnFrame()
    {
        var chosen = HuntPace.Stored(Scene.Platform.Settings);
        for (int i = 0; i < buttons.Length; i++)
        {
            bool on = i == (int)chosen;
            buttons[i].looks = on ? UiStyle.PrimaryLooks : UiStyle.ButtonLooks;
            var caption = buttons[i].SceneObject.FindChild("Label")?.GetComponent<Text>();
            if (caption != null) caption.Color = on ? UiStyle.Dark : UiStyle.Text;
        }
    }
}
