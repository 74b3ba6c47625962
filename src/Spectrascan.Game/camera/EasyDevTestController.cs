using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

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
