using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>A thin bar beside a list: its thumb shows how much of the list is in view and where.</summary>
public sealed class ScrollIndicator : Behaviour
{
    public ScrollList list = null!;
    public RectTransform thumb = null!;

    protected override void OnFrame()
    {
        var viewport = list.SceneObject.GetComponent<RectTransform>();
        float view = viewport?.Rect.Height ?? 0;
        float max = list.MaxScroll;
        bool show = max > 0.5f && view > 0;
        var image = thumb.SceneObject.GetComponent<Image>();
        if (image != null) image.Enabled = show;
        if (!show) return;
        float size = Math.Clamp(view / (view + max), 0.08f, 1f);
        float at = Math.Clamp(list.scrollOffset / max, 0f, 1f);
        float top = 1 - at * (1 - size);
        thumb.AnchorMin = new System.Numerics.Vector2(0, top - size);
        thumb.AnchorMax = new System.Numerics.Vector2(1, top);
    }
}
