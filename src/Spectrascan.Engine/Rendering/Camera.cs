using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>Named layers: a camera draws the objects whose layer is in its culling mask.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int MiniMap = 8;
    public const int Ghost = 9;
    public const int View = 10;

    public static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));
    public const int Everything = ~0;
}

/// <summary>An off-screen picture a camera can draw into.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>The renderer's own resource, made on first use.</summary>
    public object? NativeHandle { get; set; }
}

/// <summary>
/// A camera looking along its own +z. Projection gives screen pixels with (0, 0) at the bottom-left
/// and z the depth in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 200f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public int CullingMask { get; set; } = Layers.Everything;
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Draws the scene's camera background behind what it sees.</summary>
    public bool ShowsCameraFeed { get; set; }
    /// <summary>
    /// A picture camera framed to hold what this other camera shows across the screen: its camera
    /// background is drawn at the scale the screen shows it (see <see cref="CaptureFraming"/>).
    /// </summary>
    public Camera? FramedLike { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Scene.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Scene.Screen.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    public bool Sees(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World point to camera space (x right, y up, z forward).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
        => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        float w = PixelWidth, h = PixelHeight;
        float nx, ny;
        if (Orthographic)
        {
            nx = p.X / (OrthographicSize * Aspect);
            ny = p.Y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * SceneMath.Deg2Rad);
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            nx = p.X / (z * t * Aspect);
            ny = p.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, p.Z);
    }

    /// <summary>A screen point (pixels, bottom-left origin) to a world ray from the camera.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Math.Max(1, PixelWidth) * 2f - 1f;
        float ny = screen.Y / Math.Max(1, PixelHeight) * 2f - 1f;
        if (Orthographic)
        {
            var o = Transform.TransformPoint(new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0));
            return (o, Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * 0.5f * SceneMath.Deg2Rad);
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(nx * t * Aspect, ny * t, 1f)));
        return (Transform.Position, dir);
    }
}

/// <summary>Screen size (pixels) and the sleep time-out as the host reports and applies them.</summary>
public sealed class ScreenInfo
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The window has the keyboard focus (the host says when it loses it).</summary>
    public bool Focused { get; set; } = true;
    /// <summary>The window is minimised or hidden.</summary>
    public bool Minimized { get; set; }
    /// <summary>A dialog of the host's own (outside the scene) is open over the game.</summary>
    public bool HostDialogOpen { get; set; }

    private int _sleepTimeout = SystemSetting;
    public int SleepTimeout
    {
        get => _sleepTimeout;
        set { _sleepTimeout = value; SleepTimeoutChanged?.Invoke(value); }
    }

    /// <summary>The host inhibits the screen saver when this turns to <see cref="NeverSleep"/>.</summary>
    public event Action<int>? SleepTimeoutChanged;
}
