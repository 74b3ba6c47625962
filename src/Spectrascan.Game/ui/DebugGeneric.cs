using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Shows the main camera's local rotation as a quaternion (a debugging aid).</summary>
public sealed class DebugGeneric : Behaviour
{
    protected override void OnFrame()
    {
        var label = SceneObject.GetComponent<Text>();
        var cam = Scene.MainCamera;
        if (label == null || cam == null) return;
        var q = cam.Transform.LocalRotation;
        label.text = string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", q.X, q.Y, q.Z, q.W);
    }
}
