// Temporary stand-ins for interface and desktop-control types that are on their way from the
// interface toolkit; this file goes as soon as those land.
using Spectrascan.Engine;

namespace Spectrascan.Engine
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    public sealed class AspectRatioFitter : Component
    {
        public AspectMode aspectMode { get; set; } = AspectMode.FitInParent;
        /// <summary>
        /// Width divided by height, as the camera feeds write it; 1 is a square.
        /// </summary>
        public float aspectRatio { get; set; } = 1f;
    }

    public sealed class RectTransform : Component
    {
        public System.Numerics.Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
        public System.Numerics.Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
        public System.Numerics.Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
        public System.Numerics.Vector2 AnchoredPosition { get; set; }
        public System.Numerics.Vector2 SizeDelta { get; set; } = new(100, 100);

        /// <summary>
        /// Fills the parent except for the given margins. Pivot is left alone, and the offsets
        /// below suit a centred one.
        /// </summary>
        public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
        {
            AnchorMin = System.Numerics.Vector2.Zero;
            AnchorMax = System.Numerics.Vector2.One;
            // With the anchors on opposite corners the size is relative to the parent, so margins
            // make it negative: left 10 and right 30 give -40.
            SizeDelta = new(-(left + right), -(bottom + top));
            // Uneven margins shift the centre by half their difference: left 10 and right 30 give
            // -10, equal ones give 0.
            AnchoredPosition = new((left - right) / 2, (bottom - top) / 2);
            return this;
        }

        public RectTransform Place(System.Numerics.Vector2 anchor, System.Numerics.Vector2 pivot, System.Numerics.Vector2 position, System.Numerics.Vector2 size)
        {
            // Both anchors on one point make SizeDelta the element's own size, independent of the
            // parent's, unlike in Stretch.
            AnchorMin = AnchorMax = anchor;
            Pivot = pivot;
            AnchoredPosition = position;
            SizeDelta = size;
            return this;
        }
    }
}

namespace Spectrascan
{
    public sealed class MoveCamera : Behaviour
    {
        public SceneObject ObjectToRotate = null!;
    }
}
