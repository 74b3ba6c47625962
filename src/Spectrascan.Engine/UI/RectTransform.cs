using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// Where an interface object sits inside its parent's rectangle: two anchors (fractions of the
/// parent's rectangle), a pivot (fraction of its own), the pivot's offset from the anchors and the
/// size beyond the anchors' span, all in canvas units. The interface resolves it every frame and
/// writes the pivot's place into the object's local position; code that moves the object's transform
/// itself (a label pinned to a ghost) moves the rectangle with it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size minus the anchors' span (the size itself when both anchors are one point).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>The rectangle resolved last, in the object's own space (the pivot at (0, 0)), canvas units.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The resolved rectangle's bounds on the screen, in pixels (bottom-left origin).</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Whether the interface has resolved this rectangle since it was made.</summary>
    public bool IsResolved => _resolved;

    internal bool _resolved;
    internal Vector2 _writtenLocal;

    // ------------------------------------------------------------------ building helpers

    /// <summary>Fills the parent, inset by the margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>A fixed size pinned to one point of the parent (anchor), with the object's own point (pivot) on it.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Anchors spanning part of the parent, with extra offsets of the corners.</summary>
    public RectTransform Span(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Vector2? pivot = null)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
        return this;
    }

    // ------------------------------------------------------------------ resolving

    /// <summary>Points of the anchors inside a parent rectangle.</summary>
    internal (Vector2 min, Vector2 max) AnchorPoints(RectF parent)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.Width, parent.Height);
        return (pMin + pSize * AnchorMin, pMin + pSize * AnchorMax);
    }

    /// <summary>
    /// Resolves against the parent's rectangle (in the parent's own space): the pivot's place in the
    /// parent and the size. A forced rectangle (from a layout group) overrides the anchors.
    /// </summary>
    internal (Vector2 pivotPos, Vector2 size) Compute(RectF parent, RectF? forced, AspectRatioFitter? fitter)
    {
        Vector2 size, pivotPos;
        if (forced is { } f)
        {
            size = new Vector2(f.Width, f.Height);
            pivotPos = new Vector2(f.X, f.Y) + size * Pivot;
        }
        else
        {
            var (aMin, aMax) = AnchorPoints(parent);
            size = aMax - aMin + SizeDelta;
            pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        }
        if (fitter is { Enabled: true } && fitter.aspectRatio > 0 && float.IsFinite(fitter.aspectRatio))
        {
            float ratio = fitter.aspectRatio;
            switch (fitter.aspectMode)
            {
                case AspectMode.WidthControlsHeight:
                    size.Y = size.X / ratio;
                    break;
                case AspectMode.HeightControlsWidth:
                    size.X = size.Y * ratio;
                    break;
                case AspectMode.FitInParent:
                case AspectMode.EnvelopeParent:
                {
                    var p = new Vector2(parent.Width, parent.Height);
                    bool fit = fitter.aspectMode == AspectMode.FitInParent;
                    bool wider = p.Y > 0 && p.X / p.Y > ratio;
                    size = (wider == fit) ? new Vector2(p.Y * ratio, p.Y) : new Vector2(p.X, p.X / ratio);
                    pivotPos = new Vector2(parent.X, parent.Y) + p * Pivot;
                    break;
                }
            }
        }
        if (!float.IsFinite(size.X) || size.X < 0) size.X = 0;
        if (!float.IsFinite(size.Y) || size.Y < 0) size.Y = 0;
        return (pivotPos, size);
    }

    internal RectF Resolve(RectF parent, RectF? forced, AspectRatioFitter? fitter)
    {
        var t = Transform;
        var local = t.LocalPosition;
        // Something moved the object since the last layout: the rectangle follows it.
        if (_resolved && forced == null)
        {
            var moved = new Vector2(local.X, local.Y) - _writtenLocal;
            if (moved.LengthSquared() > 1e-8f && float.IsFinite(moved.X) && float.IsFinite(moved.Y)) AnchoredPosition += moved;
        }
        var (pivotPos, size) = Compute(parent, forced, fitter);
        Rect = new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        t.LocalPosition = new Vector3(pivotPos.X, pivotPos.Y, float.IsFinite(local.Z) ? local.Z : 0);
        _writtenLocal = pivotPos;
        _resolved = true;
        return Rect;
    }

    protected internal override void OnCloned(Func<object, object> remap) => _resolved = false;
}

/// <summary>A screen-wide interface panel that scales with the window.</summary>
public sealed class Canvas : Component
{
    /// <summary>The size the layout is designed for; the canvas is scaled so that it fits the window.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>The player's interface size (display settings), multiplied into the window's scale.</summary>
    public float UiScale { get; set; } = 1f;
    /// <summary>The least size in canvas units that the layout needs (none when zero): the interface size gives way to keep it.</summary>
    public Vector2 MinimumUnits { get; set; }
    /// <summary>The least screen pixels per canvas unit (none when zero), so that the smallest texts stay readable.</summary>
    public float MinimumScale { get; set; }
    /// <summary>Canvases draw in this order, lower first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, as resolved last.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>The canvas's own rectangle (bottom-left origin, canvas units), as resolved last.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>
    /// The scale for a window: the reference resolution fitted inside it (the smaller of the two
    /// ratios), times the interface size, kept within <see cref="MinimumUnits"/> and <see cref="MinimumScale"/>.
    /// </summary>
    public float ScaleFor(int width, int height)
    {
        float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1280;
        float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 720;
        float s = MathF.Min(Math.Max(1, width) / rw, Math.Max(1, height) / rh);
        float ui = float.IsFinite(UiScale) ? Math.Clamp(UiScale, 0.5f, 2f) : 1f;
        s *= ui;
        // A larger interface gives way where the window has no room for the layout...
        if (MinimumUnits.X > 0) s = MathF.Min(s, Math.Max(1, width) / MinimumUnits.X);
        if (MinimumUnits.Y > 0) s = MathF.Min(s, Math.Max(1, height) / MinimumUnits.Y);
        // ...and a smaller one stops where its smallest texts could no longer be read.
        if (MinimumScale > 0) s = MathF.Max(s, MinimumScale);
        return Math.Max(0.05f, s);
    }

    internal RectF Resolve(int width, int height)
    {
        float s = ScaleFor(width, height);
        ScaleFactor = s;
        var t = Transform;
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        var ps = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(s / (ps.X == 0 ? 1 : ps.X), s / (ps.Y == 0 ? 1 : ps.Y), 1);
        Rect = new RectF(0, 0, Math.Max(1, width) / s, Math.Max(1, height) / s);
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Rect = Rect;
            rt.ScreenRect = new RectF(0, 0, width, height);
            rt._resolved = true;
            rt._writtenLocal = Vector2.Zero;
        }
        return Rect;
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Gives its rectangle a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode aspectMode { get; set; } = AspectMode.FitInParent;
    public float aspectRatio { get; set; } = 1f;
}

/// <summary>Stacks its active children from the top down, each keeping its own height.</summary>
public sealed class VerticalLayoutGroup : Component
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    /// <summary>Children get the group's width (less the padding); otherwise their own, aligned by <see cref="ChildAlignment"/>.</summary>
    public bool ControlChildWidth { get; set; } = true;
    public TextAlign ChildAlignment { get; set; } = TextAlign.Left;
    /// <summary>The group's height follows its children (a list's content).</summary>
    public bool FitHeight { get; set; }
}

/// <summary>The height an object asks for in a layout group (its own size when not set).</summary>
public sealed class LayoutElement : Component
{
    public float PreferredHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}

/// <summary>While it is shown, Tab moves only among the controls below it (a panel laid over the pages).</summary>
public sealed class FocusScope : Component
{
    /// <summary>A dialog's main button: Enter presses it when no control has been chosen with the keyboard (and nothing is being typed).</summary>
    public Button? defaultButton { get; set; }
}

/// <summary>Clips its children to its rectangle.</summary>
public sealed class RectMask : Component;

/// <summary>
/// A vertical list that scrolls: its object is the visible window (it clips), <see cref="content"/>
/// the list itself, anchored to the top. The mouse wheel and dragging scroll it.
/// </summary>
public sealed class ScrollList : Component
{
    public RectTransform? content { get; set; }
    /// <summary>How far the list is scrolled down from its top, in canvas units.</summary>
    public float scrollOffset { get; set; }
    /// <summary>Canvas units per notch of the wheel.</summary>
    public float wheelStep { get; set; } = 60f;
    /// <summary>The farthest it can scroll, as resolved last.</summary>
    public float MaxScroll { get; internal set; }

    public void ScrollToTop() => scrollOffset = 0;
    public void ScrollBy(float units) => scrollOffset = Math.Clamp(scrollOffset + units, 0, Math.Max(0, MaxScroll));
}
