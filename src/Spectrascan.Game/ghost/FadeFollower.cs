using Spectrascan.Engine;

namespace Spectrascan;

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
