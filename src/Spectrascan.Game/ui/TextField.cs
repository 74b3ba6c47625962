using System.Globalization;
using System.Numerics;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// A one-line text box: a click (or Enter on it) starts typing, Enter or a click elsewhere ends it,
/// Backspace takes back the last character. Shows a dimmed hint while empty and a caret while typing.
/// </summary>
public sealed class TextField : Behaviour
{
    public Button button = null!;
    public Text label = null!;
    public string placeholder = "";
    public int maxLength = 100;

    /// <summary>Called with the new text after every change.</summary>
    public ValueChangedEvent<string> onChanged { get; } = new();
    /// <summary>Called when Enter ends the typing.</summary>
    public ValueChangedEvent<string> onSubmit { get; } = new();

    private string _text = "";
    private bool _settled;

    public string text
    {
        get => _text;
        set
        {
            string v = Clean(value ?? "");
            if (v == _text) return;
            _text = v;
            Refresh();
        }
    }

    public bool Editing { get; private set; }

    public void BeginEditing()
    {
        // Enter or Space on the box chosen with Tab presses it again while typing: that changes nothing.
        if (Editing) return;
        Editing = true;
        _settled = false;
        Refresh();
    }

    public void EndEditing()
    {
        if (!Editing) return;
        Editing = false;
        Refresh();
    }

    /// <summary>Types text as the keyboard would (tests, pasting).</summary>
    public void Type(string typed)
    {
        if (typed.Length == 0) return;
        string v = Clean(_text + typed);
        if (v == _text) return;
        _text = v;
        Refresh();
        onChanged.Invoke(_text, Log);
    }

    public void Backspace()
    {
        if (_text.Length == 0) return;
        // One character as the player sees it (an accented letter made of two code points goes at once).
        var starts = StringInfo.ParseCombiningCharacters(_text);
        _text = _text[..starts[^1]];
        Refresh();
        onChanged.Invoke(_text, Log);
    }

    protected override void OnFrame()
    {
        if (!Editing)
        {
            _settled = false;
            return;
        }
        // The press or the Enter that started the typing (this frame, before the frame ran) does not also end it.
        bool first = !_settled;
        _settled = true;
        var input = Scene.Platform.Input;
        if (!first && input.WasMousePressed(MouseButton.Left) && InterfaceSystem.For(Scene).Hovered != button.SceneObject)
        {
            EndEditing();
            return;
        }
        if (input.TypedText.Length > 0) Type(input.TypedText);
        if (input.WasKeyPressed(Key.Backspace)) Backspace();
        if (!first && input.WasKeyPressed(Key.Enter))
        {
            EndEditing();
            onSubmit.Invoke(_text, Log);
        }
    }

    protected override void OnDeactivate() => EndEditing();

    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            if (!char.IsControl(c)) sb.Append(c);
        string v = sb.ToString();
        if (v.Length > maxLength)
        {
            v = v[..maxLength];
            if (char.IsHighSurrogate(v[^1])) v = v[..^1];
        }
        return v;
    }

    private void Refresh()
    {
        if (label == null) return;
        // What the player typed is shown as typed, never read as colour markup.
        label.RichText = _text.Length == 0 && !Editing;
        // A text longer than the box: its end while typing (where the caret is), its start otherwise.
        label.LongLine = Editing ? LongLineCut.CutStart : LongLineCut.CutEnd;
        if (_text.Length == 0 && !Editing)
        {
            label.text = placeholder;
            label.Color = UiStyle.Muted;
        }
        else
        {
            label.text = Editing ? _text + "|" : _text;
            label.Color = UiStyle.Text;
        }
    }

    /// <summary>A text box in the game's style.</summary>
    public static TextField Build(Scene scene, string name, SceneObject parent, string placeholder, float size = 18)
    {
        var o = Ui.Object(scene, name, parent);
        var img = o.AddComponent<Image>();
        img.color = Color.White;
        img.cornerRadius = UiStyle.Radius;
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        b.looks = new ControlLooks(new Color(0.02f, 0.04f, 0.06f, 0.95f), new Color(0.05f, 0.09f, 0.12f, 1f),
            new Color(0.07f, 0.12f, 0.16f, 1f), new Color(0.07f, 0.10f, 0.12f, 0.75f));
        var edge = o.AddComponent<Border>();
        edge.color = UiStyle.Edge;
        edge.cornerRadius = UiStyle.Radius;
        var label = Ui.Label(scene, "Label", o, placeholder, size, UiStyle.Muted, TextAlign.Left, TextVerticalAlign.Middle);
        label.WordWrap = false;
        label.Overflow = TextOverflow.Truncate;
        label.SceneObject.Rect().Stretch(10, 0, 10, 0);
        var field = o.AddComponent<TextField>();
        field.button = b;
        field.label = label;
        field.placeholder = placeholder;
        b.onClick.AddListener(field.BeginEditing);
        field.Refresh();
        return field;
    }
}
