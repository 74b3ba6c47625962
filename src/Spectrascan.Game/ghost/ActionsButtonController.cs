using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>A label floating over a ghost: pinned to its screen position, showing age, type and presence.</summary>
public sealed class ActionsButtonController : Behaviour
{
    public SceneObject player = null!;
    public CanvasGroup canvasGroup = null!;
    public float height = -0.25f;
    public Text? typeText;
    public Text? presenceText;
    public Text? ageText;

    protected override void OnFirstFrame()
    {
        canvasGroup = SceneObject.GetComponent<CanvasGroup>()!;
        WriteTraits(player.GetComponent<GhostBehaviour>()!);
    }

    /// <summary>
    /// Age and type as the ghost has them now. A pooled ghost draws new traits at each appearance while
    /// its labels stay the same objects, so the texts follow the traits, not the label's first frame.
    /// </summary>
    private void WriteTraits(GhostBehaviour ghost)
    {
        _shownAge = ghost.age;
        _shownFriendly = ghost.is_friendly;
        if (ageText != null) ageText.text = "Age : " + ghost.age;
        if (typeText != null) typeText.text = ghost.is_friendly ? "Type : Non-Evil, Ghost" : "Type : Evil, Ghost";
    }

    private int _shownAge = int.MinValue;
    private bool _shownFriendly;

    protected override void OnFrame()
    {
        var traits = _ghost ??= player.GetComponent<GhostBehaviour>()!;
        if (traits.age != _shownAge || traits.is_friendly != _shownFriendly) WriteTraits(traits);
        var pinned = player.Transform.Position + new Vector3(0, height, 0);
        var camera = Scene.MainCamera;
        if (camera != null) Transform.Position = PlateCentre(camera, pinned, PlateSize());
        if (!player.ActiveInHierarchy) setAlpha(0);
        if (presenceText != null)
        {
            _ghost ??= player.GetComponent<GhostBehaviour>()!;
            int percent = (int)MathF.Round(_ghost.presence * 100f, MidpointRounding.ToEven);
            // The same number makes the same text: build it only when the number changes.
            if (percent != _shownPercent || presenceText.text.Length == 0)
            {
                _shownPercent = percent;
                presenceText.text = "Presence : " + percent + " %";
            }
        }
    }

    private GhostBehaviour? _ghost;
    private int _shownPercent = int.MinValue;

    /// <summary>The plate's size on the screen in pixels: its rectangle in the layout times the canvas's scale.</summary>
    private Vector2 PlateSize()
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect == null) return Vector2.Zero;
        var units = rect.IsResolved ? new Vector2(rect.Rect.Width, rect.Rect.Height) : rect.SizeDelta;
        var scale = Transform.LossyScale;
        return new Vector2(units.X * MathF.Abs(scale.X), units.Y * MathF.Abs(scale.Y));
    }

    /// <summary>
    /// Where a plate's centre goes for a point pinned in the world: on the projected point while the
    /// whole plate fits in the view there, else as near to it as keeps the plate inside the view. A
    /// point behind the camera (whose projection would land mirrored across the middle) pins the plate
    /// to the side edge the point is on. z is the point's depth in front of the camera, as projected.
    /// </summary>
    public static Vector3 PlateCentre(Camera camera, Vector3 pinned, Vector2 plateSize)
    {
        float width = camera.PixelWidth, height = camera.PixelHeight;
        var local = camera.WorldToCameraPoint(pinned);
        Vector2 at;
        if (local.Z > BehindDepth)
        {
            var p = camera.WorldToScreenPoint(pinned);
            at = new Vector2(p.X, p.Y);
        }
        else
        {
            // Behind: at the left or right edge, the way to turn to it (straight behind counts as right),
            // as high as the point stands when seen turned round to it.
            var turned = camera.Transform.TransformPoint(new Vector3(local.X, local.Y, MathF.Max(-local.Z, BehindDepth)));
            at = new Vector2(local.X < 0 ? float.NegativeInfinity : float.PositiveInfinity, camera.WorldToScreenPoint(turned).Y);
        }
        return new Vector3(KeepInside(at.X, plateSize.X, width), KeepInside(at.Y, plateSize.Y, height), local.Z);
    }

    /// <summary>Depth at or below which a pinned point counts as behind the camera.</summary>
    private const float BehindDepth = 1e-3f;

    /// <summary>A centre along one axis that keeps a plate of that size within 0..extent (centred when it cannot fit).</summary>
    private static float KeepInside(float centre, float size, float extent)
    {
        float half = float.IsFinite(size) ? Math.Max(0, size) * 0.5f : 0;
        if (half * 2 >= extent) return extent * 0.5f;
        if (float.IsNaN(centre)) return extent * 0.5f;
        return Math.Clamp(centre, half, extent - half);
    }

    public void setAlpha(float tmp)
    {
        canvasGroup ??= SceneObject.GetComponent<CanvasGroup>()!;
        canvasGroup.alpha = tmp;
    }

    public void SetTarget(SceneObject tmp)
    {
        player = tmp;
        _ghost = null;
        _shownAge = int.MinValue;
    }
}
