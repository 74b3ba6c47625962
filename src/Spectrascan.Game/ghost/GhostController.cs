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
        if (camera != null) Transform.Position = camera.WorldToScreenPoint(pinned);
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
