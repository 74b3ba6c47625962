// Temporary stand-ins for interface and desktop-control types that are on their way from the
// interface toolkit; this file goes as soon as those land.
using Spectrascan.Engine;

namespace Spectrascan.Engine
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    public sealed class AspectRatioFitter : Component
    {
        public AspectMode aspectMode { get; set; } = AspectMode.FitInParent;
        public float aspectRatio { get; set; } = 1f;
    }

    public sealed class RectTransform : Component;
}

namespace Spectrascan
{
    public sealed class MoveCamera : Behaviour
    {
        public SceneObject ObjectToRotate = null!;
    }
}
