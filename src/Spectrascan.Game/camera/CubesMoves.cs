using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Moves a test object along chosen world axes and puts it back at its start at a fixed interval.</summary>
public sealed class CubesMoves : Behaviour
{
    public SceneObject Objectmoves = null!;
    public float speed;
    public float reload;
    public bool toX;
    public bool toY;
    public bool toZ;
    public Vector3 startpos;
    public float startreload;
    public Vector3 directionX;
    public Vector3 directionY;
    public Vector3 directionZ;

    protected override void OnFirstFrame()
    {
        startpos = Objectmoves.Transform.Position;
        startreload = reload;
        directionX = new Vector3(1, 0, 0);
        directionY = new Vector3(0, 1, 0);
        directionZ = new Vector3(0, 0, 1);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        reload -= dt;
        var t = Objectmoves.Transform;
        if (toX) t.Position += directionX * speed * dt;
        if (toY) t.Position += directionY * speed * dt;
        if (toZ) t.Position += directionZ * speed * dt;
        // Counting down 0.02 at a time in single precision leaves crumbs: a millionth of a second is none.
        if (reload <= 1e-4f)
        {
            t.Position = startpos;
            reload = startreload;
        }
    }
}
