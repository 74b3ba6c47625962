using System.Numerics;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// The window's own "Quit Spectrascan?" question: Yes quits, No goes back to the game. Enter presses
/// the focused button (Yes when the question opens), Escape answers no, Y and N answer directly, the
/// arrow keys and Tab move the focus, and the mouse clicks the buttons.
/// </summary>
public sealed class QuitDialog
{
    /// <summary>Key of the question (see <see cref="GameTexts"/>).</summary>
    public const string Question = "quit.question";
    private static readonly Raylib_cs.Color Veil = new(4, 8, 14, 170);
    private static readonly Raylib_cs.Color Panel = new(14, 22, 32, 245);
    private static readonly Raylib_cs.Color Edge = new(70, 110, 140, 255);
    private static readonly Raylib_cs.Color Ink = new(214, 228, 240, 255);
    private static readonly Raylib_cs.Color Accent = new(0xEC, 0xC7, 0x4B, 255);
    private static readonly Raylib_cs.Color ButtonFill = new(24, 38, 52, 255);
    private static readonly Raylib_cs.Color ButtonHover = new(36, 58, 78, 255);

    private readonly FontBook _fonts;
    private int _focus;
    private int _pressedOn = -1;

    public QuitDialog(FontBook fonts) => _fonts = fonts;

    /// <summary>The texts of the game's language (English until the game says otherwise).</summary>
    public Func<GameTexts> Texts { get; set; } = () => GameTexts.EnglishTexts;

    public bool IsOpen { get; private set; }

    /// <summary>Pixels per unit of the game's interface (its size setting and the window's): the question grows and shrinks with it.</summary>
    public float Scale { get; set; } = 1f;

    private float S => float.IsFinite(Scale) && Scale > 0.05f ? Scale : 1f;

    public void Open()
    {
        IsOpen = true;
        _focus = 0;
        _pressedOn = -1;
    }

    public void Close() => IsOpen = false;

    /// <summary>Reads this frame's keys and clicks; true when the player chose to quit.</summary>
    public bool Update(int screenWidth, int screenHeight, RaylibInput input)
    {
        if (!IsOpen) return false;
        if (input.WindowKeyPressed(Engine.Key.Escape) || input.WindowKeyPressed(Engine.Key.N)) { Close(); return false; }
        if (input.WindowKeyPressed(Engine.Key.Y)) return true;
        if (input.WindowKeyPressed(Engine.Key.Left) || input.WindowKeyPressed(Engine.Key.Right) || input.WindowKeyPressed(Engine.Key.Tab))
            _focus = 1 - _focus;
        if (input.WindowKeyPressed(Engine.Key.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || input.WindowKeyPressed(Engine.Key.Space))
        {
            if (_focus == 0) return true;
            Close();
            return false;
        }

        var (yes, no) = Buttons(screenWidth, screenHeight);
        var mouse = Raylib.GetMousePosition();
        int over = Raylib.CheckCollisionPointRec(mouse, yes) ? 0 : Raylib.CheckCollisionPointRec(mouse, no) ? 1 : -1;
        if (over >= 0 && Raylib.GetMouseDelta() != Vector2.Zero) _focus = over;
        if (input.WindowMousePressed) _pressedOn = over;
        if (input.WindowMouseReleased)
        {
            // A click counts when it is pressed and released on the same button.
            int pressed = _pressedOn;
            _pressedOn = -1;
            if (pressed == over && over == 0) return true;
            if (pressed == over && over == 1) Close();
        }
        return false;
    }

    private Rectangle Box(int sw, int sh)
    {
        float w = MathF.Min(440 * S, sw - 40), h = MathF.Min(190 * S, sh - 20);
        return new Rectangle((sw - w) / 2, (sh - h) / 2, w, h);
    }

    private (Rectangle yes, Rectangle no) Buttons(int sw, int sh)
    {
        var box = Box(sw, sh);
        float bw = 150 * S, bh = 46 * S, gap = 24 * S, y = box.Y + box.Height - bh - 28 * S;
        float x0 = box.X + (box.Width - 2 * bw - gap) / 2;
        return (new Rectangle(x0, y, bw, bh), new Rectangle(x0 + bw + gap, y, bw, bh));
    }

    public void Draw(int sw, int sh)
    {
        if (!IsOpen) return;
        Raylib.DrawRectangle(0, 0, sw, sh, Veil);
        var box = Box(sw, sh);
        Raylib.DrawRectangleRounded(box, 0.12f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.12f, 8, 1.5f, Edge);
        float titleSize = 30 * S;
        string question = Texts()[Question];
        var size = _fonts.Measure(question, titleSize);
        _fonts.Draw(question, new Vector2(box.X + (box.Width - size.X) / 2, box.Y + 34 * S), titleSize, Ink);

        var mouse = Raylib.GetMousePosition();
        var (yes, no) = Buttons(sw, sh);
        DrawButton(yes, Texts()["quit.yes"], _focus == 0, Raylib.CheckCollisionPointRec(mouse, yes));
        DrawButton(no, Texts()["quit.no"], _focus == 1, Raylib.CheckCollisionPointRec(mouse, no));
    }

    private void DrawButton(Rectangle r, string label, bool focused, bool hover)
    {
        Raylib.DrawRectangleRounded(r, 0.3f, 8, hover ? ButtonHover : ButtonFill);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.3f, 8, focused ? 2f : 1f, focused ? Accent : Edge);
        float fs = 22 * S;
        var size = _fonts.Measure(label, fs);
        _fonts.Draw(label, new Vector2(r.X + (r.Width - size.X) / 2, r.Y + (r.Height - size.Y) / 2), fs, focused ? Accent : Ink);
    }
}
