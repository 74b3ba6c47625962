using System.Numerics;
using System.Text;
using Spectrascan.Engine;
using Raylib_cs;
using RKey = Raylib_cs.KeyboardKey;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Keyboard and mouse as the game reads them, sampled once at the start of each frame, with positions
/// turned to the game's bottom-left origin. Escape and F11 belong to the window (back, the quit
/// question, full screen) and are not passed on. A key pressed and released between two frames still counts
/// as pressed, and so does such a quick click (see <see cref="QuickClicks"/>). Letter keys are the
/// letters on the player's keyboard (see <see cref="KeyboardLetters"/>), read again when keys are pressed.
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    private static readonly (Key key, RKey raylib)[] KeyMap = BuildKeyMap();
    private readonly RKey[] _keys = KeyMap.Select(k => k.raylib).ToArray();
    private readonly int _firstLetter = Array.FindIndex(KeyMap, k => k.key == Key.A);
    private nint _layoutDisplay;
    private long _layoutReadAt;
    private bool _layoutRead;
    private readonly bool[] _down = new bool[KeyMap.Length];
    private readonly bool[] _pressed = new bool[KeyMap.Length];
    private readonly bool[] _mouseDown = new bool[3], _mousePressed = new bool[3], _mouseReleased = new bool[3];
    private readonly Dictionary<Key, int> _index = new();
    private readonly HashSet<int> _queuedKeys = new();
    private readonly StringBuilder _typed = new();
    private readonly QuickClicks _quickClicks = new();
    private readonly X11Buttons? _serverButtons;
    private readonly int[] _serverPresses = new int[3];
    private Vector2 _delta;
    private float _wheel;
    private string _typedText = "";

    public RaylibInput() : this(watchServerButtons: false) { }

    /// <param name="watchServerButtons">Count presses with the display server too, so that quick clicks are never lost (the game's window).</param>
    public RaylibInput(bool watchServerButtons)
    {
        for (int i = 0; i < KeyMap.Length; i++) _index[KeyMap[i].key] = i;
        if (watchServerButtons)
        {
            _serverButtons = X11Buttons.Open(X11.FindOwnWindow);
            _layoutDisplay = X11.OpenAndHold(out _);
            KeyboardLetters.Watch(_layoutDisplay);
            ReadLetters();
        }
    }

    /// <summary>Places the letters a..z on the given keys (from <see cref="KeyboardLetters.Map"/>).</summary>
    internal void UseLetters(IReadOnlyList<RKey> letters)
    {
        for (int i = 0; i < 26 && i < letters.Count; i++) _keys[_firstLetter + i] = letters[i];
    }

    /// <summary>The key that gives a letter now (for tests).</summary>
    internal RKey KeyOf(Key letter) => _keys[_index[letter]];

    /// <summary>Reads the display's layout again, at most once a second (a player may switch layouts while playing).</summary>
    private void ReadLetters()
    {
        long now = Environment.TickCount64;
        if (_layoutDisplay == 0 || _layoutRead && now - _layoutReadAt < 1000) return;
        _layoutRead = true;
        _layoutReadAt = now;
        if (KeyboardLetters.Read(_layoutDisplay) is { } letters) UseLetters(KeyboardLetters.Map(letters));
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta => _delta;
    public float MouseWheel => _wheel;
    public string TypedText => _typedText;

    /// <summary>Reads this frame's input from Raylib (call once per frame, before the scene steps).</summary>
    public void Sample(int screenHeight)
    {
        var typed = _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        _typedText = typed.ToString();

        var m = Raylib.GetMousePosition();
        MousePosition = Conventions.MouseToScene(m, screenHeight);
        var d = Raylib.GetMouseDelta();
        _delta = new Vector2(d.X, -d.Y);
        _wheel = Raylib.GetMouseWheelMove();

        Array.Clear(_serverPresses);
        _serverButtons?.Drain(_serverPresses);
        for (int b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b; // left, right, middle in both
            _mouseDown[b] = Raylib.IsMouseButtonDown(rb);
            _mousePressed[b] = Raylib.IsMouseButtonPressed(rb);
            _mouseReleased[b] = Raylib.IsMouseButtonReleased(rb);
            if (_serverButtons != null && _quickClicks.Frame(b, _serverPresses[b], _mousePressed[b], _mouseReleased[b], _mouseDown[b]))
                _mousePressed[b] = _mouseReleased[b] = true;
        }

        // Keys pressed and let go between two frames are only in the queue of presses.
        _queuedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedKeys.Add(k);
        if (_queuedKeys.Count > 0) ReadLetters();
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var k = _keys[i];
            if (k == RKey.Null) { _down[i] = _pressed[i] = false; continue; }
            _down[i] = Raylib.IsKeyDown(k);
            _pressed[i] = Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k) || _queuedKeys.Contains((int)k);
        }
    }

    private bool Mine(int i) => KeyMap[i].key is Key.Escape or Key.F11;

    public bool IsMouseDown(Engine.MouseButton button) => _mouseDown[(int)button];
    public bool WasMousePressed(Engine.MouseButton button) => _mousePressed[(int)button];
    public bool WasMouseReleased(Engine.MouseButton button) => _mouseReleased[(int)button];
    public bool IsKeyDown(Key key) => _index.TryGetValue(key, out int i) && !Mine(i) && _down[i];
    public bool WasKeyPressed(Key key) => _index.TryGetValue(key, out int i) && !Mine(i) && _pressed[i];

    /// <summary>The window's own view of this frame's keys (Escape, F11 included).</summary>
    public bool WindowKeyPressed(Key key) => _index.TryGetValue(key, out int i) && _pressed[i];

    public void Dispose()
    {
        _serverButtons?.Dispose();
        X11.Release(_layoutDisplay);
        _layoutDisplay = 0;
    }

    private static (Key, RKey)[] BuildKeyMap()
    {
        var list = new List<(Key, RKey)>
        {
            (Key.Escape, RKey.Escape), (Key.Enter, RKey.Enter), (Key.Space, RKey.Space), (Key.Tab, RKey.Tab),
            (Key.Backspace, RKey.Backspace), (Key.Left, RKey.Left), (Key.Right, RKey.Right), (Key.Up, RKey.Up),
            (Key.Down, RKey.Down), (Key.PageUp, RKey.PageUp), (Key.PageDown, RKey.PageDown), (Key.Home, RKey.Home),
            (Key.End, RKey.End), (Key.Plus, RKey.Equal), (Key.Minus, RKey.Minus),
            (Key.LeftShift, RKey.LeftShift), (Key.RightShift, RKey.RightShift), (Key.LeftControl, RKey.LeftControl),
            (Key.RightControl, RKey.RightControl), (Key.LeftAlt, RKey.LeftAlt), (Key.RightAlt, RKey.RightAlt),
            (Key.Delete, RKey.Delete),
        };
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RKey.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RKey.A + i));
        return list.ToArray();
    }
}
