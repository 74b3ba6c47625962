using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Keeps the minimap camera 20 units up, above the player, turned with the player's heading.</summary>
public sealed class FollowGeneric : Behaviour
{
    protected override void OnFrame()
    {
        var main = Scene.MainCamera;
        if (main == null) return;
        var p = main.Transform.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, 20, p.Z);
        Transform.EulerAngles = new System.Numerics.Vector3(90, main.Transform.EulerAngles.Y, 0);
    }
}
