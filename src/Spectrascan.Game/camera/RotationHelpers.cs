using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Keeps a corrected camera at the position of the camera it corrects, and copies that camera's
/// rotation only when it changed by more than a small dead band (checked every 0.02 game seconds),
/// so the sensor's small jitters do not reach it.
/// </summary>
public sealed class BetterRotation : Behaviour
{
    public SceneObject CameraToCorrect = null!;
    public SceneObject CorrectedCamera = null!;
    public float SensValue = 0.15f;
    public bool EnabledGravity = false;
    public bool EnabledIsKinematic = false;
    public float t = 0;
    public Vector3 corr;
    public Vector3 calc;
    public Vector3 old;
    public float Yvalue = 0;
    public Vector3 realresult;

    protected override void OnFirstFrame()
    {
        Yvalue = 3 * SensValue;
        // One body per camera: a second request finds the first.
        if (CorrectedCamera.GetComponent<Rigidbody>() == null) CorrectedCamera.AddComponent<Rigidbody>();
        Gravi();
        Kinek();
    }

    protected override void OnFrame()
    {
        t -= Time.DeltaTime;
        var e = CameraToCorrect.Transform.EulerAngles;
        calc = new Vector3(MathF.Abs(e.X) - MathF.Abs(corr.X), MathF.Abs(e.Y) - MathF.Abs(corr.Y), MathF.Abs(e.Z) - MathF.Abs(corr.Z));
        realresult = Vector3.Abs(calc);
        position();
        if (t <= 0)
        {
            corr = old;
            CorrectedMove();
            t = 0.02f;
        }
        else
        {
            corr = e;
            old = e;
        }
    }

    public void Gravi() => CorrectedCamera.GetComponent<Rigidbody>()!.UseGravity = EnabledGravity;

    public void Kinek() => CorrectedCamera.GetComponent<Rigidbody>()!.IsKinematic = EnabledIsKinematic;

    public void position() => CorrectedCamera.Transform.Position = CameraToCorrect.Transform.Position;

    public void refixt() => CorrectedCamera.Transform.Rotation = CameraToCorrect.Transform.Rotation;

    public void CorrectedMove()
    {
        if (realresult.X > Yvalue || realresult.Y > SensValue || realresult.Z > SensValue) refixt();
    }
}

/// <summary>
/// Mouse-and-keyboard control of an object for playing on a desktop: the wheel rises and moves forward,
/// the arrow keys move, the mouse dragged with the primary button held turns it. Without input it does
/// nothing at all, so whatever else turns the object keeps it.
/// </summary>
public sealed class MoveCamera : Behaviour
{
    public SceneObject ObjectToRotate = null!;
    public float speed = 2;
    public float zoomSpeed = 2;
    public float rotationY = 0;
    public float rotationX = 0;
    public float minX = -360;
    public float maxX = 360;
    public float minY = -45;
    public float maxY = 45;
    public float sensX = 100;
    public float sensY = 100;

    protected override void OnFrame()
    {
        var target = (ObjectToRotate ?? SceneObject).Transform;
        float dt = Time.DeltaTime;

        float d = GameInput.GetAxis(Scene, "Mouse ScrollWheel") * zoomSpeed;
        if (d != 0) target.Position += new Vector3(0, d, d);

        if (GameInput.GetKey(Scene, Key.Right)) target.Position += new Vector3(1, 0, 0) * speed * dt;
        if (GameInput.GetKey(Scene, Key.Left)) target.Position += new Vector3(-1, 0, 0) * speed * dt;
        if (GameInput.GetKey(Scene, Key.Up)) target.Position += new Vector3(0, 0, 1) * speed * dt;
        if (GameInput.GetKey(Scene, Key.Down)) target.Position += new Vector3(0, 0, -1) * speed * dt;

        if (GameInput.GetPrimaryButton(Scene))
        {
            rotationX += GameInput.GetAxis(Scene, "Mouse X") * sensX * dt;
            rotationY += GameInput.GetAxis(Scene, "Mouse Y") * sensY * dt;
            rotationY = Math.Clamp(rotationY, Math.Min(minY, maxY), Math.Max(minY, maxY));
            target.LocalEulerAngles = new Vector3(-rotationY, rotationX, 0);
        }
    }
}

/// <summary>A simpler mouse look for testing: the mouse alone turns the object, with no button and no limits.</summary>
public sealed class EasyDevTestController : Behaviour
{
    public float speedH = 2;
    public float speedV = 2;
    public float yaw = 0;
    public float pitch = 0;

    protected override void OnFrame()
    {
        yaw += speedH * GameInput.GetAxis(Scene, "Mouse X");
        pitch -= speedV * GameInput.GetAxis(Scene, "Mouse Y");
        Transform.EulerAngles = new Vector3(pitch, yaw, 0);
    }
}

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

/// <summary>Keeps its object's world rotation fixed while its parent turns.</summary>
public sealed class preventRotationGeneric : Behaviour
{
    public Quaternion save;

    protected override void OnFirstFrame() => save = Transform.Rotation;

    protected override void OnFrame() => Transform.Rotation = save;
}
