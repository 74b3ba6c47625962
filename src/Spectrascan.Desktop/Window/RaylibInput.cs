using System.Numerics;
using System.Text;
using Spectrascan.Engine;
using Raylib_cs;
using RKey = Raylib_cs.KeyboardKey;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Keyboard and mouse as the game reads them, sampled once at the start of each frame, with positions
/// turned to the game's bottom-left origin. While the window shows a dialog of its own, the game sees
/// no input. Escape and F11 belong to the window (back, quit, full screen) and are not passed on.
/// </summary>
public sealed class RaylibInput : IInput
{
    private static readonly (Key key, RKey raylib)[] KeyMap = BuildKeyMap();
    private readonly bool[] _down = new bool[KeyMap.Length];
    private readonly bool[] _pressed = new bool[KeyMap.Length];
    private readonly bool[] _mouseDown = new bool[3], _mousePressed = new bool[3], _mouseReleased = new bool[3];
    private readonly Dictionary<Key, int> _index = new();
    private readonly StringBuilder _typed = new();

    public RaylibInput()
    {
        for (int i = 0; i < KeyMap.Length; i++) _index[KeyMap[i].key] = i;
    }

    /// <summary>True while the window's own dialog takes the input.</summary>
    public bool Blocked { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public string TypedText { get; private set; } = "";

    /// <summary>Reads this frame's input from Raylib (call once per frame, before the scene steps).</summary>
    public void Sample(int screenHeight)
    {
        var typed = _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!Blocked && c >= 32) typed.Append(char.ConvertFromUtf32(c));
        TypedText = typed.ToString();

        var m = Raylib.GetMousePosition();
        MousePosition = Conventions.MouseToScene(m, screenHeight);
        var d = Raylib.GetMouseDelta();
        MouseDelta = Blocked ? Vector2.Zero : new Vector2(d.X, -d.Y);
        MouseWheel = Blocked ? 0 : Raylib.GetMouseWheelMove();

        for (int b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b; // left, right, middle in both
            _mouseDown[b] = !Blocked && Raylib.IsMouseButtonDown(rb);
            _mousePressed[b] = !Blocked && Raylib.IsMouseButtonPressed(rb);
            _mouseReleased[b] = !Blocked && Raylib.IsMouseButtonReleased(rb);
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var k = KeyMap[i];
            bool mine = k.key is Key.Escape or Key.F11;
            _down[i] = !Blocked && !mine && Raylib.IsKeyDown(k.raylib);
            _pressed[i] = !Blocked && !mine && (Raylib.IsKeyPressed(k.raylib) || Raylib.IsKeyPressedRepeat(k.raylib));
        }
    }

    public bool IsMouseDown(Engine.MouseButton button) => _mouseDown[(int)button];
    public bool WasMousePressed(Engine.MouseButton button) => _mousePressed[(int)button];
    public bool WasMouseReleased(Engine.MouseButton button) => _mouseReleased[(int)button];
    public bool IsKeyDown(Key key) => _index.TryGetValue(key, out int i) && _down[i];
    public bool WasKeyPressed(Key key) => _index.TryGetValue(key, out int i) && _pressed[i];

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
        };
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RKey.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RKey.A + i));
        return list.ToArray();
    }
}
