/*
 * Declares the camera and sensor options once, so that a command line can attach them with AddTo
 * and, after parsing, copy what was typed into a DeviceOptions with Read. The same instance has to
 * do both, because System.CommandLine looks a value up by its option object.
 */
using System.CommandLine;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>The command line's camera and motion-sensor options.</summary>
public sealed class DeviceArguments
{
    /// <summary>
    /// Two leading spaces remain after the raw string's margin is removed, which lines these
    /// entries up with the game's help, where CommandLine.Usage inserts them above -h.
    /// </summary>
    public const string Usage = """
          --camera NAME         show this camera (a webcam's name, or "Simulated back camera")
          --camera-image FILE   the simulated camera films this panorama picture (360° across,
                                180° down, the middle straight ahead) instead of the built-in room
          --grant-camera        answer yes to the camera question for this run (not remembered)
          --no-gyro             play on a phone without gyroscope (accelerometer and camera motion)
          --editor              turn the view with the mouse instead of the phone's sensors
        """;

    private readonly Option<bool> _grant = CommandLineReading.Flag("--grant-camera"), _noGyro = CommandLineReading.Flag("--no-gyro"),
        _editor = CommandLineReading.Flag("--editor");
    private readonly Option<string?> _camera = CommandLineReading.Valued("--camera",
        v => string.IsNullOrWhiteSpace(v) ? "--camera wants a camera's name" : null);
    private readonly Option<string?> _cameraImage = CommandLineReading.Valued("--camera-image",
        v => string.IsNullOrWhiteSpace(v) ? "--camera-image wants a picture file" : null);

    /// <summary>Puts the device options on a command.</summary>
    public void AddTo(Command command)
    {
        foreach (var o in new Option[] { _grant, _noGyro, _editor, _camera, _cameraImage }) command.Add(o);
    }

    /// <summary>The device options of a line read with them (its problems already said).</summary>
    public void Read(ParseResult line, DeviceOptions devices)
    {
        // Only what was given is written, so an absent option leaves the value in devices as it
        // was. The three flags can therefore switch a setting on but not off.
        if (line.GetValue(_grant)) devices.GrantCamera = true;
        if (line.GetValue(_noGyro)) devices.NoGyroscope = true;
        if (line.GetValue(_editor)) devices.Editor = true;
        if (line.GetValue(_camera) is { } camera) devices.CameraName = camera;
        if (line.GetValue(_cameraImage) is { } image) devices.CameraImage = image;
    }
}
