/*
 * Writes the body's material alpha from the ghost's presence on each frame. After fadeOut it
 * counts down from the last presence instead and, once below zero, tells the game manager,
 * deactivates the parent object and goes back to following presence.
 */
using Spectrascan.Engine;

namespace Spectrascan;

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
            // Kept in step so that a fade-out starts from the opacity now shown, not from 1.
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
