using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Makes a ghost's minimap marker and its two floating labels, and owns its selector.</summary>
public sealed class GhostController : Behaviour
{
    public SceneObject selector = null!;
    public ActionsButtonController actionButtons = null!;
    public ActionsButtonController GhostInfos = null!;

    protected override void OnActivate()
    {
        selector.SetActive(false);
        if (actionButtons != null) actionButtons.SceneObject.GetComponent<CanvasGroup>()!.alpha = 0;
    }

    public void MiniMapIndicatorActivate()
    {
        var marker = Link.to.uiManager.InstantiateInGamePrefab("MiniMap Indicator")!;
        marker.SetActive(true);
        marker.Transform.SetParent(Transform, keepWorld: true);
        marker.Transform.LocalPosition = new Vector3(0, 2, 0);
    }

    public void ActionsButtonInstanciate()
    {
        var label = Link.to.uiManager.InstantiateGhostUi("ActionsButton");
        actionButtons = label.GetComponent<ActionsButtonController>()!;
        actionButtons.height = -0.55f;
        actionButtons.player = SceneObject;
        actionButtons.setAlpha(0);
    }

    public void GhostInfosInstanciate()
    {
        var label = Link.to.uiManager.InstantiateGhostUi("GhostInfos");
        GhostInfos = label.GetComponent<ActionsButtonController>()!;
        GhostInfos.height = 2.4f;
        GhostInfos.player = SceneObject;
        GhostInfos.setAlpha(0);
    }
}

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

/// <summary>Makes the ghost's body exactly as opaque as its presence, and can fade it out on request.</summary>
public sealed class FadeController : Behaviour
{
    public GhostBehaviour ghostbehaviour = null!;
    public float timer;
    public bool fade = true;

    protected override void OnActivate() => timer = 1;

    protected override void OnFrame()
    {
        if (fade)
        {
            ChangeColor(ghostbehaviour.presence);
            timer = ghostbehaviour.presence;
        }
        else if (timer >= 0)
        {
            timer -= Time.DeltaTime * Info.to.fadeSpeed;
            ChangeColor(timer);
        }
        else
        {
            fade = true;
            Link.to.gameManager.OnGhostDisappear();
            Transform.Parent!.SceneObject.SetActive(false);
        }
    }

    public void fadeOut() => fade = false;

    public void ChangeColor(float alpha)
    {
        var skinned = SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (skinned == null) return;
        foreach (var m in skinned.materials) m.color = new Color(1, 1, 1, alpha);
    }
}

/// <summary>The same colour operation for any mesh: the skinned one if there is one, else the plain one.</summary>
public sealed class FadeFollower : Behaviour
{
    public void ChangeColor(float alpha)
    {
        Renderer? r = SceneObject.GetComponent<SkinnedMeshRenderer>();
        r ??= SceneObject.GetComponent<MeshRenderer>();
        if (r == null) return;
        foreach (var m in r.materials) m.color = new Color(1, 1, 1, alpha);
    }
}
