using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        static float C(string h, int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(C(hex, 0), C(hex, 2), C(hex, 4), hex.Length >= 8 ? C(hex, 6) : 1f);
    }
}

/// <summary>A picture in memory: RGBA rows, top row first. The renderer uploads it when drawn.</summary>
public class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>8-bit RGBA, top row first; may be null for a texture that lives only in the renderer.</summary>
    public byte[]? Pixels { get; set; }
    /// <summary>Bumped when <see cref="Pixels"/> change, so the renderer uploads them again.</summary>
    public int Version { get; set; }
    public object? NativeHandle { get; set; }
    public string? DebugName { get; set; }

    /// <summary>Asks the renderer to free the GPU copy; the texture must not be drawn afterwards.</summary>
    public bool IsReleased { get; private set; }
    public void Release() { IsReleased = true; Pixels = null; ReleaseRequested?.Invoke(this); }
    public static event Action<Texture>? ReleaseRequested;
}

/// <summary>A part of a texture used as a picture: rectangle in pixels (bottom-left origin) and pivot.</summary>
public sealed record Sprite(Texture Texture, float X, float Y, float Width, float Height, Vector2 Pivot)
{
    public static Sprite Whole(Texture t) => new(t, 0, 0, t.Width, t.Height, Vector2.Zero);
}

/// <summary>
/// A text label; renders the colour markup &lt;color=#RRGGBBAA&gt;…&lt;/color&gt; (nested; unknown tags
/// show as text) and line breaks, and wraps words within its rectangle.
/// </summary>
public sealed class Text : Component
{
    public string text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Font size in canvas units (scaled with the window like every other size).</summary>
    public float FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Top;
    /// <summary>Break lines at word boundaries to fit the width of the rectangle.</summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Read the colour markup (otherwise the text is shown exactly as written).</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Lines that do not fit the rectangle's height: drawn anyway, or left out.</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>
    /// The most characters shown (markup not counted); the rest is left out and an ellipsis marks
    /// the cut. No label of ours needs more; one showing stored text keeps its own, smaller limit.
    /// </summary>
    public int MaxCharacters { get; set; } = DefaultMaxCharacters;

    public const int DefaultMaxCharacters = 20_000;

    /// <summary>With <see cref="TextOverflow.Truncate"/>: the last line shown ends in an ellipsis when lines are left out.</summary>
    public bool EllipsisWhenTruncated { get; set; }

    /// <summary>A line wider than the rectangle: drawn anyway (beyond it), or cut with an ellipsis at its end or its start.</summary>
    public LongLineCut LongLine { get; set; } = LongLineCut.None;

    // The wrapped lines of the last layout, kept while nothing that shapes them changes.
    internal TextLayout.Cached? _layout;
}

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

public enum TextOverflow { Overflow, Truncate }

/// <summary>How a line wider than its rectangle is shown: whole, its start (cut at the end) or its end (cut at the start, as a text box shows what is being typed).</summary>
public enum LongLineCut { None, CutEnd, CutStart }

public sealed class Image : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>Keep the picture's proportions inside the rectangle (letterboxed, centred).</summary>
    public bool preserveAspect { get; set; }
    /// <summary>Rounded corners, in canvas units, when the image is a plain colour (no sprite).</summary>
    public float cornerRadius { get; set; }
    /// <summary>Whether taps stop at this picture (it hides what lies under it from the pointer); clear it for decorations.</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>Draw nothing while there is no sprite (a picture frame waiting for its picture), instead of a plain colour.</summary>
    public bool hideWithoutSprite { get; set; }
}

public sealed class RawImage : Component
{
    public Texture? texture { get; set; }
    /// <summary>A camera's off-screen picture shown instead of <see cref="texture"/> (the minimap).</summary>
    public RenderTexture? renderTexture { get; set; }
    /// <summary>Texture rectangle in normalised coordinates (x, y, width, height).</summary>
    public Vector4 uvRect { get; set; } = new(0, 0, 1, 1);
    public Color color { get; set; } = Color.White;
    /// <summary>Whether taps stop at this picture; clear it for decorations.</summary>
    public bool raycastTarget { get; set; } = true;
}

/// <summary>An outline around the object's rectangle.</summary>
public sealed class Border : Component
{
    public Color color { get; set; } = Color.White;
    /// <summary>Thickness in canvas units.</summary>
    public float thickness { get; set; } = 1;
    public float cornerRadius { get; set; }
}

/// <summary>A group whose alpha fades a whole subtree of the interface (nested groups multiply).</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    /// <summary>Controls in the subtree take taps (when false they look and act disabled).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>The subtree stops taps at all; a group faded to nothing never does.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>A list of click handlers that can be added and removed.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _handlers = new();

    public int Count => _handlers.Count;
    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    internal List<Action> Handlers => _handlers;

    public void Invoke(Log? log = null)
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception ex) { log?.Exception(ex, "click handler"); }
        }
    }
}

/// <summary>How a control looks in each state: tints multiplied into its picture's colour.</summary>
public readonly record struct ControlLooks(Color Normal, Color Hover, Color Pressed, Color Disabled)
{
    public static readonly ControlLooks Default = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum ControlState { Normal, Hover, Pressed, Disabled }

public sealed class Button : Component
{
    public bool interactable { get; set; } = true;
    public ClickEvent onClick { get; private set; } = new();
    /// <summary>The picture tinted by <see cref="looks"/>; the image on the button's own object when not set.</summary>
    public Image? targetGraphic { get; set; }
    public ControlLooks looks { get; set; } = ControlLooks.Default;

    /// <summary>The look the interface gave the button in the last frame.</summary>
    public ControlState State { get; internal set; }
    /// <summary>Chosen with the keyboard (Tab); Enter or Space clicks it.</summary>
    public bool HasFocus { get; internal set; }
    /// <summary>Whether Tab stops at it (not for a dimmed screen that closes a panel when tapped).</summary>
    public bool navigable { get; set; } = true;

    /// <summary>A tap on the button: runs the handlers when it is interactable and active.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick.Invoke(Scene.Log);
    }

    protected internal override void OnCloned(Func<object, object> remap)
    {
        // Handlers bound to components of the template call the copy's components instead.
        var old = onClick;
        onClick = new ClickEvent();
        foreach (var h in old.Handlers) onClick.AddListener((Action)remap(h));
        State = ControlState.Normal;
        HasFocus = false;
    }
}

/// <summary>A list of handlers of a changed value that can be added and removed.</summary>
public sealed class ValueChangedEvent<T>
{
    private readonly List<Action<T>> _handlers = new();

    public int Count => _handlers.Count;
    public void AddListener(Action<T> handler) => _handlers.Add(handler);
    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value, Log? log = null)
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception ex) { log?.Exception(ex, "value handler"); }
        }
    }

    internal ValueChangedEvent<T> CloneRemapped(Func<object, object> remap)
    {
        var copy = new ValueChangedEvent<T>();
        foreach (var h in _handlers) copy.AddListener((Action<T>)remap(h));
        return copy;
    }
}

/// <summary>An on/off switch: a tap flips it; <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public bool interactable { get; set; } = true;
    public Image? targetGraphic { get; set; }
    public ControlLooks looks { get; set; } = ControlLooks.Default;
    public Image? graphic { get; set; }
    public ValueChangedEvent<bool> onValueChanged { get; private set; } = new();
    public ControlState State { get; internal set; }
    public bool HasFocus { get; internal set; }

    /// <summary>Setting it tells the handlers when the value changes.</summary>
    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            onValueChanged.Invoke(value, _owner?.Scene.Log);
        }
    }

    /// <summary>Sets the value without telling the handlers (showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void Flip()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        isOn = !isOn;
    }

    protected internal override void OnCloned(Func<object, object> remap)
    {
        onValueChanged = onValueChanged.CloneRemapped(remap);
        State = ControlState.Normal;
        HasFocus = false;
    }
}

/// <summary>A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>, set by pressing and dragging.</summary>
public sealed class Slider : Component
{
    private float _value;

    public bool interactable { get; set; } = true;
    public float minValue { get; set; }
    public float maxValue { get; set; } = 1;
    public bool wholeNumbers { get; set; }
    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? fillRect { get; set; }
    /// <summary>Put at the value.</summary>
    public RectTransform? handleRect { get; set; }
    public Image? targetGraphic { get; set; }
    public ControlLooks looks { get; set; } = ControlLooks.Default;
    public ValueChangedEvent<float> onValueChanged { get; private set; } = new();
    /// <summary>The pointer that pressed the slider let go: the value the player chose, once a drag.</summary>
    public ValueChangedEvent<float> onRelease { get; private set; } = new();
    public ControlState State { get; internal set; }
    public bool HasFocus { get; internal set; }

    public float value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v, _owner?.Scene.Log);
        }
    }

    public void SetValueWithoutNotify(float v) => _value = Clamp(v);

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;
        set => this.value = minValue + Math.Clamp(value, 0, 1) * (maxValue - minValue);
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void OnCloned(Func<object, object> remap)
    {
        onValueChanged = onValueChanged.CloneRemapped(remap);
        onRelease = onRelease.CloneRemapped(remap);
        State = ControlState.Normal;
        HasFocus = false;
    }
}

/// <summary>Something in the scene that answers a press that began on its collision volume once it is released (anywhere).</summary>
public interface IPressReleaseHandler
{
    void OnPressReleased();
}

/// <summary>
/// Marks the raw image that shows the camera's picture: cameras that show the camera feed draw it
/// behind the scene, filling their view (the capture includes it; the interface does not).
/// </summary>
public sealed class CameraBackground : Component
{
    public RawImage? image { get; set; }
    /// <summary>Rotation of the picture in degrees (clockwise as seen), and mirroring, from the camera device.</summary>
    public float RotationDegrees { get; set; }
    public bool MirrorVertically { get; set; }
}
