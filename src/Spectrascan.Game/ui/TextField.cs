using System.Globalization;
using System.Numerics;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// A one-line text box: a click (or Enter on it) starts typing, Enter, Tab or a click elsewhere ends it.
/// While typing it edits as any desktop text box: the caret moves with Left / Right (a word at a time
/// with Ctrl) and Home / End, Shift with them selects, Ctrl+A selects everything, Backspace and Delete
/// take back a character (a word with Ctrl) or the selection, Ctrl+C / Ctrl+X / Ctrl+V copy, cut and
/// paste (a pasted text of several lines comes as one line). Shows a dimmed hint while empty and a
/// caret while typing; the selection shows in the accent colour.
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
    // The caret and the other end of the selection (equal when nothing is selected), as indexes into the text.
    private int _caret, _anchor;

    public string text
    {
        get => _text;
        set
        {
            string v = Clean(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = _anchor = _text.Length;
            Refresh();
        }
    }

    public bool Editing { get; private set; }

    /// <summary>Where the caret stands (0 before the first character).</summary>
    public int Caret => _caret;

    /// <summary>The selected text ("" when nothing is selected).</summary>
    public string Selected => _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)];

    public void BeginEditing()
    {
        // Enter or Space on the box chosen with Tab presses it again while typing: that changes nothing.
        if (Editing) return;
        Editing = true;
        _settled = false;
        _caret = _anchor = _text.Length;
        Refresh();
    }

    public void EndEditing()
    {
        if (!Editing) return;
        Editing = false;
        _anchor = _caret;
        Refresh();
    }

    /// <summary>Types text at the caret as the keyboard would, over the selection (tests, pasting); what does not fit is left out.</summary>
    public void Type(string typed)
    {
        string clean = Clean(typed, cut: false);
        int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
        if (clean.Length == 0 && from == to) return;
        int room = maxLength - (_text.Length - (to - from));
        if (clean.Length > room)
        {
            clean = room > 0 ? clean[..room] : "";
            if (clean.Length > 0 && char.IsHighSurrogate(clean[^1])) clean = clean[..^1];
        }
        if (clean.Length == 0 && from == to) return;
        Replace(from, to, clean);
    }

    /// <summary>Takes back the selection, else the character before the caret (with <paramref name="word"/>, the word before it).</summary>
    public void Backspace() => Backspace(word: false);

    public void Backspace(bool word)
    {
        if (_caret != _anchor) { Replace(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor), ""); return; }
        if (_caret == 0) return;
        Replace(word ? WordBefore(_caret) : CharacterBefore(_caret), _caret, "");
    }

    /// <summary>Takes back the selection, else the character after the caret (with <paramref name="word"/>, the word after it).</summary>
    public void Delete() => Delete(word: false);

    public void Delete(bool word)
    {
        if (_caret != _anchor) { Replace(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor), ""); return; }
        if (_caret == _text.Length) return;
        Replace(_caret, word ? WordAfter(_caret) : CharacterAfter(_caret), "");
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Puts the caret at <paramref name="to"/>; with <paramref name="select"/> the selection runs from where it started.</summary>
    public void MoveCaret(int to, bool select = false)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select) _anchor = _caret;
        Refresh();
    }

    private void Replace(int from, int to, string with)
    {
        _text = _text[..from] + with + _text[to..];
        _caret = _anchor = from + with.Length;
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
        // Tab goes on to the next control, as out of any text box: the typing ends there (a Space typed
        // afterwards would otherwise also press the control Tab chose).
        if (input.WasKeyPressed(Key.Tab))
        {
            EndEditing();
            return;
        }
        // A modifier pressed and let go within this frame (a quick shortcut) still counts as held.
        // Ctrl with Alt is AltGr on some desktops (Windows): it types characters ("@", "€"), it is no shortcut.
        bool ctrl = (Held(input, Key.LeftControl) || Held(input, Key.RightControl)) && !Held(input, Key.LeftAlt) && !Held(input, Key.RightAlt);
        bool shift = Held(input, Key.LeftShift) || Held(input, Key.RightShift);
        if (ctrl)
        {
            if (input.WasKeyPressed(Key.A)) SelectAll();
            if (input.WasKeyPressed(Key.C) || input.WasKeyPressed(Key.X)) CopySelection(cut: input.WasKeyPressed(Key.X));
            if (input.WasKeyPressed(Key.V)) Paste();
        }
        // Characters typed with Ctrl held are the shortcuts' own (the desktop sends none; some layouts do).
        else if (input.TypedText.Length > 0) Type(input.TypedText);
        if (input.WasKeyPressed(Key.Backspace)) Backspace(word: ctrl);
        if (input.WasKeyPressed(Key.Delete)) Delete(word: ctrl);
        if (input.WasKeyPressed(Key.Left))
            MoveCaret(!shift && _caret != _anchor ? Math.Min(_caret, _anchor) : ctrl ? WordBefore(_caret) : CharacterBefore(_caret), shift);
        if (input.WasKeyPressed(Key.Right))
            MoveCaret(!shift && _caret != _anchor ? Math.Max(_caret, _anchor) : ctrl ? WordAfter(_caret) : CharacterAfter(_caret), shift);
        if (input.WasKeyPressed(Key.Home)) MoveCaret(0, shift);
        if (input.WasKeyPressed(Key.End)) MoveCaret(_text.Length, shift);
        if (!first && input.WasKeyPressed(Key.Enter))
        {
            EndEditing();
            onSubmit.Invoke(_text, Log);
        }
    }

    private static bool Held(IInput input, Key key) => input.IsKeyDown(key) || input.WasKeyPressed(key);

    private void CopySelection(bool cut)
    {
        if (_caret == _anchor) return;
        if (Scene.Platform.Clipboard is not { } clipboard) return;
        if (!clipboard.TrySetText(Selected, out var failure))
        {
            Log.Warning("[TextField] The selection could not be copied: " + failure);
            return;
        }
        if (cut) Backspace();
    }

    private void Paste()
    {
        if (Scene.Platform.Clipboard is not { } clipboard || !clipboard.TryGetText(out var pasted) || string.IsNullOrEmpty(pasted)) return;
        // One line: the line breaks of a text of several lines become spaces; those around it go.
        Type(pasted.Trim('\r', '\n').Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' '));
    }

    protected override void OnDeactivate() => EndEditing();

    // A character as the player sees it: an accented letter made of two code points, or a pair of surrogates, is one.
    private int CharacterBefore(int at)
    {
        if (at <= 0) return 0;
        int last = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(_text))
        {
            if (start >= at) break;
            last = start;
        }
        return last;
    }

    private int CharacterAfter(int at)
    {
        foreach (int start in StringInfo.ParseCombiningCharacters(_text))
            if (start > at) return start;
        return _text.Length;
    }

    // A word: letters and digits; the spaces and signs before it go with it (as Ctrl+Backspace does on the desktop).
    private int WordBefore(int at)
    {
        int i = at;
        while (i > 0 && !char.IsLetterOrDigit(_text[i - 1])) i--;
        while (i > 0 && char.IsLetterOrDigit(_text[i - 1])) i--;
        return i;
    }

    private int WordAfter(int at)
    {
        int i = at;
        while (i < _text.Length && !char.IsLetterOrDigit(_text[i])) i++;
        while (i < _text.Length && char.IsLetterOrDigit(_text[i])) i++;
        return i;
    }

    private string Clean(string s, bool cut = true)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            if (!char.IsControl(c)) sb.Append(c);
        string v = sb.ToString();
        if (cut && v.Length > maxLength)
        {
            v = v[..maxLength];
            if (char.IsHighSurrogate(v[^1])) v = v[..^1];
        }
        return v;
    }

    private void Refresh()
    {
        if (label == null) return;
        // A text longer than the box: while typing, the end the caret is nearer (so that it shows), its start otherwise.
        label.LongLine = Editing && _caret * 2 >= _text.Length ? LongLineCut.CutStart : LongLineCut.CutEnd;
        if (_text.Length == 0 && !Editing)
        {
            label.RichText = true;
            label.text = placeholder;
            label.Color = UiStyle.Muted;
            return;
        }
        label.Color = UiStyle.Text;
        if (!Editing)
        {
            // What the player typed is shown as typed, never read as colour markup.
            label.RichText = false;
            label.text = _text;
            return;
        }
        int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
        if (from == to)
        {
            label.RichText = false;
            label.text = _text[.._caret] + "|" + _text[_caret..];
            return;
        }
        // The typed text escaped, the selection in the accent colour, the caret at its moving end.
        string selected = UiStyle.AccentTag + Markup.Escape(_text[from..to]) + "</color>";
        label.RichText = true;
        label.text = Markup.Escape(_text[..from]) + (_caret == from ? "|" + selected : selected + "|") + Markup.Escape(_text[to..]);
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
