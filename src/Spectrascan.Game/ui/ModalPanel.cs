using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>A panel laid over the pages (settings, the quit question): open, close, and Esc closes it.</summary>
public class ModalPanel : Behaviour
{
    public SceneObject? root;

    private SceneObject Root => root ?? SceneObject;
    public bool IsOpen => Root.ActiveSelf && SceneObject.ActiveInHierarchy;

    public virtual void Open() => Root.SetActive(true);
    public virtual void Close() => Root.SetActive(false);
}
