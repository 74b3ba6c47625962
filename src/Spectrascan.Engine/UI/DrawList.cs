using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>A rectangle in screen pixels: (X, Y) is its bottom-left corner, y grows upward.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), t = MathF.Min(Top, o.Top);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, t - y));
    }
}

public enum UiCommandKind
{
    /// <summary>A filled rectangle (rounded when <see cref="UiCommand.Rounding"/> is above 0).</summary>
    Rect,
    /// <summary>A rectangle outline of <see cref="UiCommand.Thickness"/> pixels.</summary>
    Frame,
    /// <summary>A texture's <see cref="UiCommand.Source"/> rectangle (normalised, bottom-left origin) drawn into the rectangle.</summary>
    Image,
    /// <summary>A render target (the minimap camera's picture) drawn into the rectangle.</summary>
    RenderTarget,
    /// <summary>
    /// One line of text of one colour at <see cref="UiCommand.FontSize"/> pixels. <see cref="UiCommand.Rect"/> is
    /// the line's box: its left edge is where the text starts, its top the top of the line, its height one
    /// line as the measurer reports it, its width the measured width (the text is never wrapped or clipped here).
    /// </summary>
    Text,
    /// <summary>Clip everything after this to the rectangle (nested clips intersect).</summary>
    PushClip,
    PopClip,
}

/// <summary>
/// One drawing command of the interface, in screen pixels with a bottom-left origin. The window draws
/// the list in order (later on top) and converts to its own top-left conventions.
/// <see cref="RotationDegrees"/> turns a Rect, Frame, Image or RenderTarget about the centre of its
/// rectangle, counter-clockwise as seen on the screen (the radar's sweep); Text is never turned.
/// Colours are not premultiplied; their alpha is the opacity.
/// </summary>
public readonly record struct UiCommand(
    UiCommandKind Kind,
    RectF Rect,
    Color Color,
    Texture? Texture = null,
    RenderTexture? Target = null,
    RectF Source = default,
    float RotationDegrees = 0,
    string? Text = null,
    float FontSize = 0,
    float Rounding = 0,
    float Thickness = 1);

/// <summary>The interface of one frame as drawing commands.</summary>
public sealed class InterfaceDrawList
{
    public List<UiCommand> Commands { get; } = new();
    public void Clear() => Commands.Clear();
    public void Add(in UiCommand c) => Commands.Add(c);
}

/// <summary>Measures text as the window will draw it (the headless stand-in estimates).</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text at a font size.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>An estimate good enough for layout without a window: 0.55 em per character, 1.2 em per line.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
