/*
 * Instantiates a ghost's minimap marker, action buttons and info label, and holds its selector.
 * GhostBehaviour calls the three creating methods on its first frame, then shows and hides the
 * selector and labels as its trigger is entered and left.
 */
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
        // The buttons are made after the first activation, so the field can still be null here; on
        // a later activation they are hidden again.
        if (actionButtons != null) actionButtons.SceneObject.GetComponent<CanvasGroup>()!.alpha = 0;
    }

    public void MiniMapIndicatorActivate()
    {
        var marker = Link.to.uiManager.InstantiateInGamePrefab("MiniMap Indicator")!;
        marker.SetActive(true);
        marker.Transform.SetParent(Transform, keepWorld: true);
        // Set after the parent, so that it means 2 units above this ghost.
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
