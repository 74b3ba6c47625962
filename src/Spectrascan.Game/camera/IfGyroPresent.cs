using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Chooses on the first frame how the scene camera turns: from the gyroscope, or from the accelerometer
/// and the camera picture's motion on a phone without one (or when the scene forces it). Mouse control
/// is switched off either way; <see cref="editor"/> is the desktop's mouse selection.
/// </summary>
public sealed class IfGyroPresent : Behaviour
{
    public SceneObject acceGyroOff = null!;
    public SceneObject correctedcam = null!;
    public bool editorcondition = false;
    public bool ForceAccelerometer = false;

    internal const string AccelerometerLine = " selected : accelerogyro enabled, gyrorotation disabled";
    internal const string GyroscopeLine = " selected : accelerogyro disabled, gyrorotation enabled";
    internal const string EditorLine = "disabled sensor rotations, mouse rotation enabled";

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
            Log.Info(AccelerometerLine);
            acceGyroOff.GetComponent<AcceleroGyro>()!.Enabled = true;
            acceGyroOff.GetComponent<GyroRotation>()!.Enabled = false;
            acceGyroOff.GetComponent<MoveCamera>()!.Enabled = false;
        }
        else
        {
            Log.Info(GyroscopeLine);
            correctedcam.SetActive(false);
            acceGyroOff.GetComponent<Camera>()!.Enabled = true;
            sensors!.GyroEnabled = true;
            acceGyroOff.GetComponent<AcceleroGyro>()!.Enabled = false;
            acceGyroOff.GetComponent<GyroRotation>()!.Enabled = true;
            acceGyroOff.GetComponent<MoveCamera>()!.Enabled = false;
        }
    }

    public void editor()
    {
        if (!editorcondition) return;
        Log.Info(EditorLine);
        acceGyroOff.GetComponent<AcceleroGyro>()!.Enabled = false;
        acceGyroOff.GetComponent<MoveCamera>()!.Enabled = true;
        acceGyroOff.GetComponent<GyroRotation>()!.Enabled = false;
    }
}
