using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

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
