using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>A page of the interface: showing it activates its object, hiding it deactivates it.</summary>
public class PageController : Behaviour
{
    public virtual void Show() => SceneObject.SetActive(true);
    public virtual void Hide() => SceneObject.SetActive(false);
}
