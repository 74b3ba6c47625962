namespace Spectrascan.Engine;

/// <summary>An outstanding question to the player; done once answered.</summary>
public sealed class PermissionRequest
{
    public bool IsDone { get; private set; }
    public bool Granted { get; private set; }

    internal void Answer(bool granted)
    {
        if (IsDone) return;
        IsDone = true;
        Granted = granted;
    }
}

/// <summary>
/// The player's consent to use the camera, asked once and remembered in the settings under
/// <see cref="SettingKey"/> (1 allowed, −1 refused). A refusal is not asked again on its own; the
/// player can ask for the question again from the settings. A grant for scripted runs is not stored.
/// </summary>
public sealed class CameraPermission
{
    public const string SettingKey = "CameraPermission";
    public const int Allowed = 1;
    public const int Refused = -1;

    private readonly ISettingsStore _settings;
    private readonly Log? _log;
    private readonly bool _grantedForRun;
    private bool _withdrawn;

    public CameraPermission(ISettingsStore settings, bool grantedForRun = false, Log? log = null)
    {
        _settings = settings;
        _grantedForRun = grantedForRun;
        _log = log;
    }

    private int Stored => _settings.GetInt(SettingKey, 0);

    public bool IsGranted => !_withdrawn && (_grantedForRun || Stored == Allowed);

    /// <summary>The player refused (or withdrew the access) and has not asked to be asked again.</summary>
    public bool IsRefused => _withdrawn || (!_grantedForRun && Stored == Refused);

    /// <summary>The access was given from the settings after the game had started (not at the first question).</summary>
    public bool GivenLater { get; private set; }

    /// <summary>The question the consent dialog should show now, if any.</summary>
    public PermissionRequest? Pending { get; private set; }

    /// <summary>Asks the player (through the in-game dialog) unless the answer is already known.</summary>
    public PermissionRequest Request()
    {
        if (Pending is { IsDone: false } open) return open;
        var r = new PermissionRequest();
        if (IsGranted) r.Answer(true);
        else if (IsRefused) r.Answer(false);
        else Pending = r;
        return r;
    }

    /// <summary>The player's answer to the pending question (the dialog's buttons).</summary>
    public void Answer(bool allow)
    {
        _settings.SetInt(SettingKey, allow ? Allowed : Refused);
        _log?.Info(allow ? "Camera use allowed by the player" : "Camera use refused by the player");
        var p = Pending;
        Pending = null;
        p?.Answer(allow);
    }

    /// <summary>Forgets a refusal and asks again (the settings button).</summary>
    public PermissionRequest AskAgain()
    {
        GivenLater = true;
        if (_withdrawn || Stored == Refused)
        {
            _withdrawn = false;
            _settings.DeleteKey(SettingKey);
        }
        return Request();
    }

    /// <summary>The player takes the access back (the settings): the camera stops, and stays off until allowed again.</summary>
    public void Withdraw()
    {
        if (!IsGranted) return;
        _withdrawn = true;
        _settings.SetInt(SettingKey, Refused);
        _log?.Info("Camera use withdrawn by the player");
    }

    /// <summary>The player gives the access from the settings, where the question would only ask what they just chose.</summary>
    public void Allow()
    {
        GivenLater = true;
        _withdrawn = false;
        _settings.SetInt(SettingKey, Allowed);
        _log?.Info("Camera use allowed by the player");
        var p = Pending;
        Pending = null;
        p?.Answer(true);
    }
}
