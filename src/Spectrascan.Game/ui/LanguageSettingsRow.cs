using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The settings' language row: "System" (the desktop's language) and each language the game ships.</summary>
public sealed class LanguageSettingsRow : Behaviour
{
    /// <summary>"System" first, then <see cref="GameTexts.Languages"/> in order.</summary>
    public Button[] buttons = [];
    public Text? note;

    /// <summary>A language's name in that language, as a player looks for it.</summary>
    public static string NativeName(SystemLanguage language) => language switch
    {
        SystemLanguage.English => "English",
        SystemLanguage.French => "Français",
        SystemLanguage.German => "Deutsch",
        SystemLanguage.Spanish => "Español",
        SystemLanguage.Italian => "Italiano",
        SystemLanguage.Portuguese => "Português",
        _ => language.ToString(),
    };

    /// <summary>The choice of each button (null: the desktop's language).</summary>
    public static SystemLanguage? ChoiceOf(int button) => button == 0 ? null : GameTexts.Languages[button - 1];

    protected override void OnAwake()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var choice = ChoiceOf(i);
            buttons[i].onClick.AddListener(() => LanguageChoice.Choose(Scene, choice));
        }
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        // The language played is marked: "System" when nothing was chosen and the game follows the desktop
        // (a run started with --language shows that language instead).
        var platform = Scene.Platform;
        var playing = GameTexts.InterfaceLanguage(platform.Language);
        bool system = LanguageChoice.Stored(platform.Settings) == null && playing == GameTexts.InterfaceLanguage(LanguageChoice.For(Scene).System);
        for (int i = 0; i < buttons.Length; i++)
        {
            bool chosen = system ? i == 0 : ChoiceOf(i) == playing;
            buttons[i].looks = chosen ? UiStyle.PrimaryLooks : UiStyle.ButtonLooks;
            var caption = buttons[i].SceneObject.FindChild("Label")?.GetComponent<Text>();
            if (caption != null) caption.Color = chosen ? UiStyle.Dark : UiStyle.Text;
        }
    }
}
