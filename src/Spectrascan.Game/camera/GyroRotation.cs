using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Turns the scene camera with the phone's gyroscope: every frame it moves a fixed fraction of the way
/// toward the rotation the attitude gives, and every <see cref="TimeCorrection"/> game seconds it ties
/// the phone's heading afresh to the camera's heading of that moment, so the heading never jumps.
/// </summary>
public sealed class GyroRotation : Behaviour
{
    public bool gyroEnabled = false;
    public float FilterFactor = 0.2f;
    public float TimeCorrection = 15f;
    public Quaternion baseIdentity = new(0.7071068f, 0, 0, 0.7071068f);
    public Quaternion landscapeRight = new(0, 0, 0.7071068f, 0.7071068f);
    public Quaternion landscapeLeft = new(0, 0, -0.7071068f, 0.7071068f);
    public Quaternion upsideDown = new(0, 0, 1, 0);
    public Quaternion cameraBase = Quaternion.Identity;
    public Quaternion calibration = Quaternion.Identity;
    public Quaternion baseOrientation = new(0.7071068f, 0, 0, 0.7071068f);
    public Quaternion baseOrientationRotationFix = Quaternion.Identity;
    public Quaternion referanceRotation = Quaternion.Identity;
    public float t = 0;

    private Quaternion Attitude => Scene.Platform.Pose.Attitude;

    protected override void OnFirstFrame()
    {
        gyroEnabled = true;
        t = TimeCorrection;
        AttachGyro();
    }

    protected override void OnFrame()
    {
        t -= Time.DeltaTime;
        if (t <= 0)
        {
            t = TimeCorrection;
            AttachGyro();
        }
        if (!gyroEnabled) return;
        var target = cameraBase * (ConvertRotation(referanceRotation * Attitude) * GetRotFix());
        Transform.Rotation = SceneMath.Slerp(Transform.Rotation, target, FilterFactor);
    }

    public void AttachGyro()
    {
        ResetBaseOrientation();
        UpdateCalibration(true);
        UpdateCameraBaseRotation(true);
        RecalculateReferenceRotation();
    }

    public void DetachGyro() => gyroEnabled = false;

    public void timer() => t = TimeCorrection;

    public void UpdateCalibration(bool onlyHorizontal)
    {
        var a = Attitude;
        if (!onlyHorizontal)
        {
            calibration = a;
            return;
        }
        var d = Vector3.Transform(new Vector3(0, 0, -1), a);
        var h = new Vector3(d.X, d.Y, 0);
        calibration = SceneMath.Equal(h, Vector3.Zero)
            ? Quaternion.Identity
            : SceneMath.FromToRotation(Vector3.Transform(Vector3.UnitY, baseOrientationRotationFix), h);
    }

    public void UpdateCameraBaseRotation(bool onlyHorizontal)
    {
        if (!onlyHorizontal)
        {
            cameraBase = Transform.Rotation;
            return;
        }
        var f = Transform.Forward;
        var h = new Vector3(f.X, 0, f.Z);
        cameraBase = SceneMath.Equal(h, Vector3.Zero) ? Quaternion.Identity : SceneMath.FromToRotation(Vector3.UnitZ, h);
    }

    public void ResetBaseOrientation()
    {
        baseOrientationRotationFix = GetRotFix();
        baseOrientation = baseOrientationRotationFix * baseIdentity;
    }

    public void RecalculateReferenceRotation()
        => referanceRotation = Quaternion.Inverse(baseOrientation) * Quaternion.Inverse(calibration);

    /// <summary>A rotation in the gyroscope's right-handed axes as the same rotation in the scene's left-handed ones.</summary>
    public static Quaternion ConvertRotation(Quaternion q) => new(q.X, q.Y, -q.Z, -q.W);

    public Quaternion GetRotFix() => Quaternion.Identity;
}
