using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Keeps its object's world rotation fixed while its parent turns.</summary>
public sealed class preventRotationGeneric : Behaviour
{
    public Quaternion save;

    protected override void OnFirstFrame() => save = Transform.Rotation;

    protected override void OnFrame() => Transform.Rotation = save;
}
