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
/// paste (a pasted text of several lines comes as one line), Ctrl+Z undoes the last change and
/// Ctrl+Y or Ctrl+Shift+Z does it again. With the mouse: a press puts the caret under the pointer, a drag
/// selects, Shift with a press extends the selection, a double press selects a word and a triple press
/// the whole text. Shows a dimmed hint while empty and a caret while typing; the selection shows in the
/// accent colour.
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
    // Where the caret stood in the label's text when it was last set ("|" there), -1 when none was shown.
    private int _shownCaret = -1;

    // What the box held before each change, and what it held before each undo (for redoing it).
    private readonly record struct Snapshot(string Text, int Caret, int Anchor);
    private readonly List<Snapshot> _undo = new(), _redo = new();
    private const int MaxUndo = 200;
    private enum Edit { Other, Typing, Deleting }
    // The kind of the last change while the caret has stayed where that change left it (typed
    // characters and repeated Backspace / Delete are taken back together, as one step a word).
    private Edit _lastEdit;
    private bool _lastTypedSpace;

    // The mouse: a press held (dragging the selection), and the last presses (double and triple presses).
    private bool _dragging;
    private int _dragWordFrom = -1, _dragWordTo = -1;
    private double _lastPressTime = double.NegativeInfinity;
    private Vector2 _lastPressAt;
    private int _pressCount;
    /// <summary>Presses this close in time (seconds) and place (pixels) count as a double or a triple press.</summary>
    public const double MultiPressSeconds = 0.5;
    public const float MultiPressPixels = 5;

    public string text
    {
        get => _text;
        set
        {
            string v = Clean(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = _anchor = _text.Length;
            // A text put in by the game (the proposed file name) is where undoing stops.
            _undo.Clear();
            _redo.Clear();
            _lastEdit = Edit.Other;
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
    public void Type(string typed) => Insert(typed, typing: true);

    // Typed characters join the step of those typed before them; a paste is a step of its own.
    private void Insert(string typed, bool typing)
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
        Replace(from, to, clean, typing && clean.Length > 0 ? Edit.Typing : Edit.Other, clean.Length > 0 && char.IsWhiteSpace(clean[0]));
        if (clean.Length > 0) _lastTypedSpace = char.IsWhiteSpace(clean[^1]);
    }

    /// <summary>Takes back the selection, else the character before the caret (with <paramref name="word"/>, the word before it).</summary>
    public void Backspace() => Backspace(word: false);

    public void Backspace(bool word)
    {
        if (_caret != _anchor) { Replace(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor), "", Edit.Other); return; }
        if (_caret == 0) return;
        Replace(word ? WordBefore(_caret) : CharacterBefore(_caret), _caret, "", word ? Edit.Other : Edit.Deleting);
    }

    /// <summary>Takes back the selection, else the character after the caret (with <paramref name="word"/>, the word after it).</summary>
    public void Delete() => Delete(word: false);

    public void Delete(bool word)
    {
        if (_caret != _anchor) { Replace(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor), "", Edit.Other); return; }
        if (_caret == _text.Length) return;
        Replace(_caret, word ? WordAfter(_caret) : CharacterAfter(_caret), "", word ? Edit.Other : Edit.Deleting);
    }

    public void SelectAll()
    {
        _lastEdit = Edit.Other;
        _anchor = 0;
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Puts the caret at <paramref name="to"/>; with <paramref name="select"/> the selection runs from where it started.</summary>
    public void MoveCaret(int to, bool select = false)
    {
        _lastEdit = Edit.Other;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select) _anchor = _caret;
        Refresh();
    }

    private void Replace(int from, int to, string with, Edit kind, bool startsWithSpace = false)
    {
        // Typing goes on in the same step until a word ends (a space typed after other characters).
        bool joins = kind != Edit.Other && kind == _lastEdit && _undo.Count > 0
            && !(kind == Edit.Typing && _lastTypedSpace && !startsWithSpace);
        if (!joins)
        {
            if (_undo.Count == MaxUndo) _undo.RemoveAt(0);
            _undo.Add(new Snapshot(_text, _caret, _anchor));
        }
        _redo.Clear();
        _text = _text[..from] + with + _text[to..];
        _caret = _anchor = from + with.Length;
        _lastEdit = kind;
        Refresh();
        onChanged.Invoke(_text, Log);
    }

    /// <summary>True when there is a change to undo / to do again.</summary>
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Takes back the last change (the text, the caret and the selection as they were before it).</summary>
    public void Undo() => Restore(_undo, _redo);

    /// <summary>Does the last undone change again.</summary>
    public void Redo() => Restore(_redo, _undo);

    private void Restore(List<Snapshot> from, List<Snapshot> to)
    {
        _lastEdit = Edit.Other;
        if (from.Count == 0) return;
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(new Snapshot(_text, _caret, _anchor));
        bool changed = s.Text != _text;
        _text = s.Text;
        _caret = Math.Clamp(s.Caret, 0, _text.Length);
        _anchor = Math.Clamp(s.Anchor, 0, _text.Length);
        Refresh();
        if (changed) onChanged.Invoke(_text, Log);
    }

    protected override void OnFrame()
    {
        var input = Scene.Platform.Input;
        bool shift = Held(input, Key.LeftShift) || Held(input, Key.RightShift);
        bool onBox = button != null && button.interactable && InterfaceSystem.For(Scene).Hovered == button.SceneObject;
        if (!Editing)
        {
            _settled = false;
            _dragging = false;
            if (!onBox || !input.WasMousePressed(MouseButton.Left)) return;
            // A press on the box starts the typing there, with the caret under the pointer (the click
            // that follows on the release changes nothing more).
            int at = IndexAt(input.MousePosition);
            BeginEditing();
            Press(input, at, extend: false);
            _settled = true;
            return;
        }
        // The press or the Enter that started the typing (this frame, before the frame ran) does not also end it.
        bool first = !_settled;
        _settled = true;
        if (input.WasMousePressed(MouseButton.Left))
        {
            if (!onBox)
            {
                if (!first)
                {
                    EndEditing();
                    return;
                }
            }
            else Press(input, IndexAt(input.MousePosition), extend: shift);
        }
        else if (_dragging)
        {
            if (input.IsMouseDown(MouseButton.Left) || input.WasMouseReleased(MouseButton.Left)) Drag(IndexAt(input.MousePosition));
            if (!input.IsMouseDown(MouseButton.Left)) _dragging = false;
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
        if (ctrl)
        {
            if (input.WasKeyPressed(Key.A)) SelectAll();
            if (input.WasKeyPressed(Key.C) || input.WasKeyPressed(Key.X)) CopySelection(cut: input.WasKeyPressed(Key.X));
            if (input.WasKeyPressed(Key.V)) Paste();
            if (input.WasKeyPressed(Key.Z))
            {
                if (shift) Redo();
                else Undo();
            }
            if (input.WasKeyPressed(Key.Y)) Redo();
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

    // A press at text index `at`: the caret goes there (Shift: the selection runs on from where it
    // started); a second press in the same place selects the word there, a third the whole text.
    private void Press(IInput input, int at, bool extend)
    {
        double now = Scene.Time.RealTime;
        var p = input.MousePosition;
        bool again = now - _lastPressTime <= MultiPressSeconds && Vector2.Distance(p, _lastPressAt) <= MultiPressPixels;
        _pressCount = again && !extend ? _pressCount % 3 + 1 : 1;
        _lastPressTime = now;
        _lastPressAt = p;
        _dragging = true;
        _dragWordFrom = _dragWordTo = -1;
        if (_pressCount == 2)
        {
            (int from, int to) = WordAround(at);
            _dragWordFrom = from;
            _dragWordTo = to;
            _anchor = from;
            MoveCaret(to, select: true);
        }
        else if (_pressCount == 3)
        {
            _dragging = false;
            SelectAll();
        }
        else MoveCaret(at, select: extend);
    }

    // The pointer moved with the button held: the selection follows it (by whole words after a double press).
    private void Drag(int at)
    {
        if (_dragWordFrom >= 0)
        {
            (int from, int to) = WordAround(at);
            if (at < _dragWordFrom) { _anchor = _dragWordTo; MoveCaret(from, select: true); }
            else { _anchor = _dragWordFrom; MoveCaret(Math.Max(to, _dragWordTo), select: true); }
            return;
        }
        if (at != _caret) MoveCaret(at, select: true);
    }

    // The word at an index: its letters and digits; between words, the run of spaces and signs there.
    private (int From, int To) WordAround(int at)
    {
        if (_text.Length == 0) return (0, 0);
        int i = Math.Clamp(at, 0, _text.Length);
        // At the end of a word (the caret after its last letter) it is that word.
        int probe = i < _text.Length ? i : i - 1;
        if (i > 0 && i < _text.Length && !char.IsLetterOrDigit(_text[i]) && char.IsLetterOrDigit(_text[i - 1])) probe = i - 1;
        bool word = char.IsLetterOrDigit(_text[probe]);
        int from = probe, to = probe + 1;
        while (from > 0 && char.IsLetterOrDigit(_text[from - 1]) == word) from--;
        while (to < _text.Length && char.IsLetterOrDigit(_text[to]) == word) to++;
        if (to < _text.Length && char.IsLowSurrogate(_text[to])) to++;
        return (from, to);
    }

    /// <summary>
    /// The index in the text nearest the pointer, read from where the label's line was last drawn
    /// (its caret and a cut long line's ellipsis included): before the first character at its left,
    /// after the last at its right.
    /// </summary>
    private int IndexAt(Vector2 pointer)
    {
        if (_text.Length == 0 || label == null) return 0;
        TextBox? found = null;
        foreach (var b in InterfaceSystem.For(Scene).TextBoxes)
            if (b.Owner == label.SceneObject) { found = b; break; }
        if (found is not { } drawn) return _text.Length;
        string full = _shownCaret >= 0 ? _text[.._shownCaret] + "|" + _text[_shownCaret..] : _text;
        string shown = drawn.Text;
        var measurer = Scene.Platform.TextMeasurer;
        float x0 = drawn.Rect.X;
        int offset = 0;
        string ellipsis = TextLayout.Ellipsis;
        if (shown.StartsWith(ellipsis, StringComparison.Ordinal) && !full.StartsWith(ellipsis, StringComparison.Ordinal) && label.LongLine == LongLineCut.CutStart)
        {
            x0 += measurer.Measure(ellipsis, drawn.FontPixels).X;
            shown = shown[ellipsis.Length..];
            offset = full.Length - shown.Length;
        }
        else if (shown.EndsWith(ellipsis, StringComparison.Ordinal) && !full.EndsWith(ellipsis, StringComparison.Ordinal))
            shown = shown[..^ellipsis.Length];
        // The line drawn is not this text (it changed since): the end is the safest place.
        if (offset < 0 || string.CompareOrdinal(full, offset, shown, 0, shown.Length) != 0) return _text.Length;

        // The last character start whose left edge is left of the pointer, then the nearer of its two edges.
        var starts = StringInfo.ParseCombiningCharacters(shown);
        float Edge(int k) => k == 0 ? x0 : x0 + measurer.Measure(shown[..k], drawn.FontPixels).X;
        int lo = 0, hi = starts.Length - 1, pick = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Edge(starts[mid]) <= pointer.X) { pick = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        int k;
        if (pick < 0) k = 0;
        else
        {
            int left = starts[pick], right = pick + 1 < starts.Length ? starts[pick + 1] : shown.Length;
            k = pointer.X - Edge(left) <= Edge(right) - pointer.X ? left : right;
        }
        int j = offset + k;
        if (_shownCaret >= 0 && j > _shownCaret) j--;
        return Math.Clamp(j, 0, _text.Length);
    }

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
        Insert(pasted.Trim('\r', '\n').Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' '), typing: false);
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
        _shownCaret = -1;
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
            _shownCaret = _caret;
            return;
        }
        // The typed text escaped, the selection in the accent colour, the caret at its moving end.
        string selected = UiStyle.AccentTag + Markup.Escape(_text[from..to]) + "</color>";
        label.RichText = true;
        label.text = Markup.Escape(_text[..from]) + (_caret == from ? "|" + selected : selected + "|") + Markup.Escape(_text[to..]);
        _shownCaret = _caret;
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
