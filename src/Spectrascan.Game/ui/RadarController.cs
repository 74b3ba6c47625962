using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Turns the radar sweep 3 degrees per physics step and publishes its angle.</summary>
public sealed class RadarController : Behaviour
{
    protected override void OnPhysicsStep()
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new System.Numerics.Vector3(e.X, e.Y, e.Z - 3);
        float z = Transform.EulerAngles.Z % 360f;
        Info.to.radarCurrentRotation = z;
    }
}
