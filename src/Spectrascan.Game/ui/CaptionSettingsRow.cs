/*
 * Binds a toggle and size buttons to the scene's caption settings: input writes to them, and a
 * refresh each frame copies them back, so changes made elsewhere show too.
 */
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The captions' row in the settings: the switch and the text size buttons.</summary>
public sealed class CaptionSettingsRow : Behaviour
{
    public Toggle toggle = null!;
    public Button[] sizeButtons = [];

    private CaptionSettings Settings => CaptionSettings.For(Scene);

    protected override void OnAwake()
    {
        toggle.onValueChanged.AddListener(on => Settings.On = on);
        for (int i = 0; i < sizeButtons.Length && i < CaptionSettings.SizeChoices.Length; i++)
        {
            // A local per pass gives each listener its own size; capturing i would leave them all
            // reading its final value.
            float size = CaptionSettings.SizeChoices[i];
            sizeButtons[i].onClick.AddListener(() => Settings.Size = size);
        }
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var s = Settings;
        toggle.SetIsOnWithoutNotify(s.On);
        for (int i = 0; i < sizeButtons.Length && i < CaptionSettings.SizeChoices.Length; i++)
        {
            // Choices lie at least 0.2 apart, so at most one matches; a stored 1.1 highlights
            // none.
            bool chosen = MathF.Abs(CaptionSettings.SizeChoices[i] - s.Size) < 0.01f;
            sizeButtons[i].looks = chosen ? UiStyle.PrimaryLooks : UiStyle.ButtonLooks;
            var caption = sizeButtons[i].SceneObject.FindChild("Label")?.GetComponent<Text>();
            if (caption != null) caption.Color = chosen ? UiStyle.Dark : UiStyle.Text;
        }
    }
}
