using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>The command line's camera and motion-sensor options.</summary>
public static class DeviceArguments
{
    public const string Usage = """
          --camera NAME         show this camera (a webcam's name, or "Simulated back camera")
          --camera-image FILE   the simulated camera films this panorama picture (360° across,
                                180° down, the middle straight ahead) instead of the built-in room
          --grant-camera        answer yes to the camera question for this run (not remembered)
          --no-gyro             play on a phone without gyroscope (accelerometer and camera motion)
          --editor              turn the view with the mouse instead of the phone's sensors
        """;

    /// <summary>Reads one device option at <paramref name="i"/> (moving past its value); false if it is not one.</summary>
    public static bool TryParse(string[] args, ref int i, DeviceOptions devices)
    {
        string a = args[i];
        switch (a)
        {
            case "--grant-camera": devices.GrantCamera = true; return true;
            case "--no-gyro": devices.NoGyroscope = true; return true;
            case "--editor": devices.Editor = true; return true;
            case "--camera":
            case "--camera-image":
                {
                    if (i + 1 >= args.Length) throw new OptionException($"{a} needs a value");
                    string v = args[++i];
                    if (string.IsNullOrWhiteSpace(v)) throw new OptionException(a == "--camera" ? "--camera wants a camera's name" : "--camera-image wants a picture file");
                    if (a == "--camera") devices.CameraName = v;
                    else devices.CameraImage = v;
                    return true;
                }
            default:
                return false;
        }
    }
}
