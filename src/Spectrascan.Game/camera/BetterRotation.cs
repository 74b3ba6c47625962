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
