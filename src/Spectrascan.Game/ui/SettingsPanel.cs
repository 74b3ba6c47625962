using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The settings panel, laid over any page: display settings (full screen, interface size) and the
/// controls. Other parts of the game add their own sections with <see cref="SettingsPanelBuilder"/>.
/// </summary>
public sealed class SettingsPanelController : ModalPanel
{
    /// <summary>The sections' container (a list that scrolls when they outgrow the panel).</summary>
    public SceneObject sections = null!;
    public ScrollList list = null!;
    public Toggle fullScreenToggle = null!;
    public Button[] uiScaleButtons = [];

    private DisplaySettings Display => DisplaySettings.For(Scene);

    protected override void OnAwake()
    {
        // Reads the stored choices now, so the interface size applies from the first frame.
        _ = Display;
        fullScreenToggle.onValueChanged.AddListener(SetFullScreen);
        for (int i = 0; i < uiScaleButtons.Length && i < DisplaySettings.UiScaleChoices.Length; i++)
        {
            float scale = DisplaySettings.UiScaleChoices[i];
            uiScaleButtons[i].onClick.AddListener(() => Display.UiScale = scale);
        }
    }

    public override void Open()
    {
        base.Open();
        list.ScrollToTop();
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void SetFullScreen(bool on) => Display.FullScreen = on;

    /// <summary>Shows the stored values (full screen also changes with F11 while the panel is open).</summary>
    private void Refresh()
    {
        var d = Display;
        fullScreenToggle.SetIsOnWithoutNotify(d.FullScreen);
        for (int i = 0; i < uiScaleButtons.Length && i < DisplaySettings.UiScaleChoices.Length; i++)
        {
            bool chosen = MathF.Abs(DisplaySettings.UiScaleChoices[i] - d.UiScale) < 0.01f;
            uiScaleButtons[i].looks = chosen ? UiStyle.PrimaryLooks : UiStyle.ButtonLooks;
            var caption = uiScaleButtons[i].SceneObject.FindChild("Label")?.GetComponent<Text>();
            if (caption != null) caption.Color = chosen ? UiStyle.Dark : UiStyle.Text;
        }
    }
}

/// <summary>Adds sections and rows to the settings panel (display, controls, and whatever later parts need).</summary>
public static class SettingsPanelBuilder
{
    public const float RowHeight = 42;

    /// <summary>A titled section at the end of the panel; rows go into the object returned.</summary>
    public static SceneObject AddSection(Scene scene, SettingsPanelController panel, string title)
    {
        var section = Ui.Object(scene, title + " Section", panel.sections);
        var layout = section.AddComponent<VerticalLayoutGroup>();
        layout.FitHeight = true;
        layout.Spacing = 6;
        layout.PaddingBottom = 10;
        var header = Ui.Label(scene, "Header", section, title, 22, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Bottom);
        header.SceneObject.Rect().SizeDelta = new Vector2(0, 36);
        return section;
    }

    private static SceneObject Row(Scene scene, SceneObject section, string name, float height = RowHeight)
    {
        var row = Ui.Object(scene, name, section);
        row.Rect().SizeDelta = new Vector2(0, height);
        return row;
    }

    /// <summary>A row with a check box.</summary>
    public static Toggle AddToggle(Scene scene, SceneObject section, string caption)
    {
        var row = Row(scene, section, caption);
        var t = Ui.Toggle(scene, "Toggle", row, caption);
        t.SceneObject.Rect().Stretch(4, 0, 0, 0);
        return t;
    }

    /// <summary>A row with a caption on the left and a slider on the right, with the value shown after it.</summary>
    public static Slider AddSlider(Scene scene, SceneObject section, string caption, float min, float max, Func<float, string>? format = null)
    {
        var row = Row(scene, section, caption);
        var label = Ui.Label(scene, "Label", row, caption, 19, UiStyle.Text, TextAlign.Left, TextVerticalAlign.Middle);
        label.SceneObject.Rect().Span(Vector2.Zero, new Vector2(0.42f, 1), new Vector2(4, 0), Vector2.Zero);
        var s = Ui.Slider(scene, "Slider", row, min, max);
        s.SceneObject.Rect().Span(new Vector2(0.42f, 0), new Vector2(1, 1), new Vector2(10, 0), new Vector2(-70, 0));
        var value = Ui.Label(scene, "Value", row, "", 18, UiStyle.Muted, TextAlign.Right, TextVerticalAlign.Middle);
        value.SceneObject.Rect().Place(Ui.MiddleRight, Ui.MiddleRight, new Vector2(-4, 0), new Vector2(60, RowHeight));
        format ??= v => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";
        s.onValueChanged.AddListener(v => value.text = format(v));
        // A drag is written once the player lets go, not only after the quiet time.
        s.onRelease.AddListener(_ => scene.Platform.Settings.Settle());
        value.text = format(s.value);
        return s;
    }

    /// <summary>A row with a caption and a choice of buttons.</summary>
    public static Button[] AddChoices(Scene scene, SceneObject section, string caption, IReadOnlyList<string> choices)
    {
        var row = Row(scene, section, caption, RowHeight + 4);
        var label = Ui.Label(scene, "Label", row, caption, 19, UiStyle.Text, TextAlign.Left, TextVerticalAlign.Middle);
        label.SceneObject.Rect().Span(Vector2.Zero, new Vector2(0.42f, 1), new Vector2(4, 0), Vector2.Zero);
        var buttons = new Button[choices.Count];
        float width = 76, gap = 8;
        for (int i = 0; i < choices.Count; i++)
        {
            var b = Ui.Button(scene, choices[i], row, choices[i], size: 17);
            b.SceneObject.Rect().Place(Ui.MiddleLeft, Ui.MiddleLeft, Vector2.Zero, new Vector2(width, 38));
            b.SceneObject.Rect().AnchorMin = b.SceneObject.Rect().AnchorMax = new Vector2(0.42f, 0.5f);
            b.SceneObject.Rect().AnchoredPosition = new Vector2(10 + i * (width + gap), 0);
            buttons[i] = b;
        }
        return buttons;
    }

    /// <summary>A row with a caption and a grid of choice buttons, <paramref name="columns"/> to a line.</summary>
    public static Button[] AddChoiceGrid(Scene scene, SceneObject section, string caption, IReadOnlyList<string> choices, int columns, float width)
    {
        int lines = (choices.Count + columns - 1) / columns;
        const float height = 38, gap = 8;
        var row = Row(scene, section, caption, lines * (height + gap) + 4);
        var label = Ui.Label(scene, "Label", row, caption, 19, UiStyle.Text, TextAlign.Left, TextVerticalAlign.Top);
        label.SceneObject.Rect().Span(Vector2.Zero, new Vector2(0.28f, 1), new Vector2(4, 0), new Vector2(0, -10));
        var buttons = new Button[choices.Count];
        for (int i = 0; i < choices.Count; i++)
        {
            var b = Ui.Button(scene, choices[i], row, choices[i], size: 16);
            var rect = b.SceneObject.Rect();
            rect.Place(new Vector2(0.28f, 1), Ui.TopLeft, Vector2.Zero, new Vector2(width, height));
            rect.AnchoredPosition = new Vector2(10 + (i % columns) * (width + gap), -2 - (i / columns) * (height + gap));
            buttons[i] = b;
        }
        return buttons;
    }

    /// <summary>A block of text (help), as tall as given.</summary>
    public static Text AddText(Scene scene, SceneObject section, string text, float height)
    {
        var row = Row(scene, section, "Text", height);
        var t = Ui.Label(scene, "Text", row, text, 18, UiStyle.Text);
        t.LineSpacing = 1.1f;
        t.SceneObject.Rect().Stretch(4, 0, 4, 0);
        return t;
    }
}
