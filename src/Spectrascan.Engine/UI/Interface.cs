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

/// <summary>A text label; renders the colour markup &lt;color=#RRGGBBAA&gt;…&lt;/color&gt; and line breaks.</summary>
public sealed class Text : Component
{
    public string text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Left;
}

public enum TextAlign { Left, Center, Right }

public sealed class Image : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
}

public sealed class RawImage : Component
{
    public Texture? texture { get; set; }
    /// <summary>A camera's off-screen picture shown instead of <see cref="texture"/> (the minimap).</summary>
    public RenderTexture? renderTexture { get; set; }
    /// <summary>Texture rectangle in normalised coordinates (x, y, width, height).</summary>
    public Vector4 uvRect { get; set; } = new(0, 0, 1, 1);
    public Color color { get; set; } = Color.White;
}

/// <summary>A group whose alpha fades a whole subtree of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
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

public sealed class Button : Component
{
    public bool interactable { get; set; } = true;
    public ClickEvent onClick { get; private set; } = new();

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
    }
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
