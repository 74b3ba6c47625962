/*
 * Chooses on the first frame which control may turn the object in acceGyroOff. Without a
 * gyroscope, or with ForceAccelerometer set, AcceleroGyro is enabled; otherwise the pose's
 * gyroscope is switched on and AcceleroGyro disabled. editorcondition separates the two entries:
 * andro() starts by itself only when it is false, and editor() acts only when it is true and waits
 * for a caller.
 */
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The selection of an older scene layout: it switches only the accelerometer rotation, mouse control and the gyroscope.</summary>
public sealed class IfGyroPressentOldScene : Behaviour
{
    public SceneObject acceGyroOff = null!;
    public bool ForceAccelerometer = false;
    public bool editorcondition = false;

    protected override void OnFirstFrame()
    {
        if (!editorcondition) andro();
    }

    public void andro()
    {
        var sensors = Scene.Platform.Pose;
        bool hasGyro = sensors.HasGyroscope;
        if (!hasGyro || ForceAccelerometer)
        {
            Log.Info(IfGyroPresent.AccelerometerLine);
            // Both components must already be on acceGyroOff, since the lookups are used without a
            // null check.
            acceGyroOff.GetComponent<AcceleroGyro>()!.Enabled = true;
            acceGyroOff.GetComponent<MoveCamera>()!.Enabled = false;
        }
        else
        {
            Log.Info(IfGyroPresent.GyroscopeLine);
            sensors!.GyroEnabled = true;
            acceGyroOff.GetComponent<AcceleroGyro>()!.Enabled = false;
            acceGyroOff.GetComponent<MoveCamera>()!.Enabled = false;
        }
    }

    public void editor()
    {
        if (!editorcondition) return;
        Log.Info(IfGyroPresent.EditorLine);
        acceGyroOff.GetComponent<AcceleroGyro>()!.Enabled = false;
        acceGyroOff.GetComponent<MoveCamera>()!.Enabled = true;
    }
}
