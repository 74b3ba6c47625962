using System.Numerics;

namespace Spectrascan.Engine;

public enum MouseButton { Left, Right, Middle }

/// <summary>Keys the game reads (a small, host-independent set).</summary>
public enum Key
{
    None, Escape, Enter, Space, Tab, Backspace, Left, Right, Up, Down, PageUp, PageDown, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Plus, Minus, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Delete,
}

/// <summary>
/// Keyboard, mouse and touch as the game sees them in the current frame. Positions are screen pixels
/// with (0, 0) at the bottom-left, like projected points. "Pressed" and "released" hold for the one
/// frame in which they happened.
/// </summary>
public interface IInput
{
    Vector2 MousePosition { get; }
    /// <summary>Mouse movement since the last frame, in pixels (x right, y up).</summary>
    Vector2 MouseDelta { get; }
    /// <summary>Wheel movement since the last frame (positive away from the player).</summary>
    float MouseWheel { get; }
    bool IsMouseDown(MouseButton button);
    bool WasMousePressed(MouseButton button);
    bool WasMouseReleased(MouseButton button);
    bool IsKeyDown(Key key);
    bool WasKeyPressed(Key key);
    /// <summary>Characters typed this frame (text fields).</summary>
    string TypedText { get; }
}

/// <summary>Input set by code: the headless host and tests drive it frame by frame.</summary>
public sealed class ScriptedInput : IInput
{
    private readonly HashSet<MouseButton> _down = new(), _pressed = new(), _released = new();
    private readonly HashSet<Key> _keysDown = new(), _keysPressed = new();

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public float MouseWheel { get; set; }
    public string TypedText { get; set; } = "";

    public bool IsMouseDown(MouseButton button) => _down.Contains(button);
    public bool WasMousePressed(MouseButton button) => _pressed.Contains(button);
    public bool WasMouseReleased(MouseButton button) => _released.Contains(button);
    public bool IsKeyDown(Key key) => _keysDown.Contains(key);
    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    public void Press(MouseButton b) { _down.Add(b); _pressed.Add(b); }
    public void Release(MouseButton b) { _down.Remove(b); _released.Add(b); }
    public void MoveMouseTo(Vector2 p) { MouseDelta += p - MousePosition; MousePosition = p; }
    public void KeyDown(Key k) { if (_keysDown.Add(k)) _keysPressed.Add(k); }
    public void KeyUp(Key k) => _keysDown.Remove(k);

    /// <summary>Forgets this frame's presses, releases, movement and wheel (call after each frame).</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _keysPressed.Clear();
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        TypedText = "";
    }
}
