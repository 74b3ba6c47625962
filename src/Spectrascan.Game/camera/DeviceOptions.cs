using Spectrascan.Engine;
using StbImageSharp;

namespace Spectrascan;

/// <summary>How the phone's devices are set up for a run (the command line's camera and sensor options).</summary>
public sealed class DeviceOptions
{
    /// <summary>The camera to open by default (--camera NAME).</summary>
    public string? CameraName { get; set; }
    /// <summary>A panorama picture for the simulated camera to film instead of the built-in room (--camera-image FILE).</summary>
    public string? CameraImage { get; set; }
    /// <summary>Answer the camera question with yes for this run, without storing it (--grant-camera).</summary>
    public bool GrantCamera { get; set; }
    /// <summary>A phone without gyroscope (--no-gyro).</summary>
    public bool NoGyroscope { get; set; }
    /// <summary>Mouse control of the camera instead of the phone's sensors (--editor).</summary>
    public bool Editor { get; set; }
    /// <summary>Seed of the simulated phone's tremor and noise.</summary>
    public int Seed { get; set; } = 1;
}

/// <summary>Sets up the simulated phone, its back camera and the camera permission for a run.</summary>
public static class DeviceSetup
{
    public static DeviceHub Install(PlatformServices platform, DeviceOptions options, Log log)
    {
        Func<CubePanorama>? panorama = null;
        if (!string.IsNullOrWhiteSpace(options.CameraImage))
        {
            var cube = PanoramaPicture.TryLoad(options.CameraImage, log);
            if (cube != null) panorama = () => cube;
            else PlayerNotices.For(platform).AtStart.Add(PanoramaPicture.BrokenNotice(options.CameraImage));
        }
        var hub = DeviceHub.CreateSimulated(platform.Settings, log, hasGyroscope: !options.NoGyroscope,
            grantCamera: options.GrantCamera, cameraName: options.CameraName, panorama: panorama, seed: options.Seed);
        hub.Register(platform);
        platform.Set(options);
        return hub;
    }
}

/// <summary>Reads a panorama picture (PNG, JPEG, BMP...) for the simulated camera.</summary>
public static class PanoramaPicture
{
    /// <summary>What the player is told once when the picture cannot be used.</summary>
    public static string BrokenNotice(string path)
        => $"The picture {Path.GetFileName(path)} could not be used as the camera's view: the camera films the built-in room.";

    /// <summary>The picture as a cube, or null with a log line saying why (the built-in room is used then).</summary>
    public static CubePanorama? TryLoad(string path, Log log)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (decoded.Width < 2 || decoded.Height < 2) throw new InvalidDataException($"the picture is only {decoded.Width} × {decoded.Height}");
            var cube = CubePanorama.FromEquirectangular(new RgbaImage(decoded.Width, decoded.Height, decoded.Data));
            log.Info($"The simulated camera films the panorama {path} ({decoded.Width} × {decoded.Height})");
            return cube;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"Could not use the panorama picture {path}: {ex.Message.TrimEnd('.')}; the simulated camera films the built-in room");
            return null;
        }
    }
}
