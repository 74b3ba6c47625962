namespace Spectrascan.Engine;

/// <summary>
/// The player's display choices, kept in the settings store: full screen and the interface size.
/// One per platform (<see cref="For"/>); the window applies <see cref="FullScreen"/> when it changes
/// (and sets it when the player presses F11), the interface reads <see cref="UiScale"/> every frame.
/// </summary>
public sealed class DisplaySettings
{
    public const string FullScreenKey = "Display.FullScreen";
    public const string UiScaleKey = "Display.UiScale";

    /// <summary>The interface sizes offered in the settings panel.</summary>
    public static readonly float[] UiScaleChoices = [0.85f, 1f, 1.15f, 1.3f];
    public const float MinUiScale = 0.5f, MaxUiScale = 2f;

    private readonly ISettingsStore _store;
    private bool _fullScreen;
    private float _uiScale;

    public DisplaySettings(ISettingsStore store)
    {
        _store = store;
        _fullScreen = store.GetInt(FullScreenKey, 0) != 0;
        _uiScale = Sanitize(store.GetFloat(UiScaleKey, 1f));
    }

    /// <summary>The scene's display settings, made (from the platform's settings store) on first use.</summary>
    public static DisplaySettings For(Scene scene) => scene.Systems.Display;

    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (_fullScreen == value) return;
            _fullScreen = value;
            _store.SetInt(FullScreenKey, value ? 1 : 0);
            FullScreenChanged?.Invoke(value);
        }
    }

    public float UiScale
    {
        get => _uiScale;
        set
        {
            float v = Sanitize(value);
            if (v == _uiScale) return;
            _uiScale = v;
            _store.SetFloat(UiScaleKey, v);
            UiScaleChanged?.Invoke(v);
        }
    }

    public event Action<bool>? FullScreenChanged;
    public event Action<float>? UiScaleChanged;

    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, MinUiScale, MaxUiScale) : 1f;
}
