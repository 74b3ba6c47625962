using StbImageSharp;

namespace Spectrascan.Engine;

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
            else platform.Notices.AtStart.Add(PanoramaPicture.BrokenNotice(options.CameraImage));
        }
        var hub = DeviceHub.CreateSimulated(platform.Settings, log, hasGyroscope: !options.NoGyroscope,
            grantCamera: options.GrantCamera, cameraName: options.CameraName, panorama: panorama, seed: options.Seed);
        hub.Register(platform);
        platform.DeviceOptions = options;
        return hub;
    }
}

/// <summary>
/// Reads a panorama picture (PNG, JPEG, BMP...) for the simulated camera, at the size the camera
/// uses: the cube it films is built from a picture at most <see cref="UsedWidth"/> pixels across, so a
/// larger PNG is read row by row and shrunk as it comes, never held whole in memory.
/// </summary>
public static class PanoramaPicture
{
    /// <summary>What the player is told once when the picture cannot be used.</summary>
    public static PlayerNotice BrokenNotice(string path) => new("notice.panorama", Path.GetFileName(path));

    /// <summary>The width the cube's faces use: four faces around the horizon.</summary>
    public const int UsedWidth = 4 * CubePanorama.DefaultFaceSize;

    /// <summary>The largest picture file taken (a PNG of it is read as a stream).</summary>
    public const long MaxFileBytes = 2L << 30;

    /// <summary>Pictures other than a plain PNG are decoded whole: at most this many pixels (256 MB).</summary>
    public const long MaxWholePixels = 64L * 1024 * 1024;

    /// <summary>The picture as a cube, or null with a log line saying why (the built-in room is used then).</summary>
    public static CubePanorama? TryLoad(string path, Log log)
    {
        try
        {
            var picture = Read(path, out int width, out int height);
            if (picture.Width < 2 || picture.Height < 2) throw new InvalidDataException($"the picture is only {width} × {height}");
            var cube = CubePanorama.FromEquirectangular(picture);
            log.Info($"The simulated camera films the panorama {path} ({width} × {height}" + (picture.Width != width ? $", used at {picture.Width} × {picture.Height})" : ")"));
            return cube;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"Could not use the panorama picture {path}: {ex.Message.TrimEnd('.')}; the simulated camera films the built-in room");
            return null;
        }
    }

    /// <summary>The picture at most <see cref="UsedWidth"/> wide (its own size when smaller), and its size in the file.</summary>
    public static RgbaImage Read(string path, out int width, out int height)
    {
        using (var file = SafeFile.OpenRead(path, MaxFileBytes, 1 << 16))
        {
            // Rows of up to 65 536 pixels, any number of them: only one row is in memory at a time.
            using var rows = PngRowReader.Open(file, maxPixels: 1L << 32, maxWidth: 1 << 16);
            if (rows != null)
            {
                width = rows.Width;
                height = rows.Height;
                var shrink = new BoxShrink(rows.Width, rows.Height, rows.Channels, UsedWidth);
                for (int y = 0; y < rows.Height; y++) shrink.Add(rows.ReadRow());
                var small = shrink.Result;
                return new RgbaImage(small.Width, small.Height, small.Pixels!);
            }
        }
        var bytes = SafeFile.ReadAll(path, MaxFileBytes);
        var info = PictureDecoder.Info(bytes) ?? throw new InvalidDataException("not a picture the decoder knows");
        width = info.Width;
        height = info.Height;
        if (width <= 0 || height <= 0) throw new InvalidDataException($"a picture of {width} × {height} pixels is out of range");
        if ((long)width * height > MaxWholePixels)
            throw new InvalidDataException($"the picture is {width} × {height}: a picture that large is used only as a PNG (8 bits, not interlaced); it could also be made smaller");
        var decoded = PictureDecoder.Decode(bytes, ColorComponents.RedGreenBlueAlpha);
        if (decoded.Width <= UsedWidth) return new RgbaImage(decoded.Width, decoded.Height, decoded.Data);
        var box = new BoxShrink(decoded.Width, decoded.Height, 4, UsedWidth);
        for (int y = 0; y < decoded.Height; y++) box.Add(decoded.Data.AsSpan(y * decoded.Width * 4, decoded.Width * 4));
        var shrunk = box.Result;
        return new RgbaImage(shrunk.Width, shrunk.Height, shrunk.Pixels!);
    }
}
