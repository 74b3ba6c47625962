namespace Spectrascan.Engine;

/// <summary>An 8-bit RGBA picture, top row first.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels);

/// <summary>Renders a camera once into an off-screen target of the given size and reads the pixels back.</summary>
public interface ICameraRenderer
{
    RgbaImage RenderToImage(Camera camera, int width, int height);
}

/// <summary>The headless stand-in: a picture of the requested size in the camera's background colour.</summary>
public sealed class FlatCameraRenderer : ICameraRenderer
{
    public int RenderCount { get; private set; }

    public RgbaImage RenderToImage(Camera camera, int width, int height)
    {
        RenderCount++;
        var px = new byte[checked(width * height * 4)];
        var c = camera.BackgroundColor;
        byte r = (byte)(Math.Clamp(c.R, 0, 1) * 255), g = (byte)(Math.Clamp(c.G, 0, 1) * 255), b = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return new RgbaImage(width, height, px);
    }
}

/// <summary>A PNG encoder for 8-bit RGB files (the capture's is chosen for speed).</summary>
public interface IPngEncoder
{
    byte[] EncodeRgb(RgbaImage image);

    /// <summary>The kept capture buffer as an RGB PNG (called beside the game).</summary>
    byte[] EncodeRgb(CapturePixels picture)
    {
        var rgba = new byte[picture.Pixels.Length];
        for (int y = 0; y < picture.Height; y++) picture.Row(y).CopyTo(rgba.AsSpan(y * picture.Width * 4));
        return EncodeRgb(new RgbaImage(picture.Width, picture.Height, rgba));
    }
}

/// <summary>
/// A capture's pixels in a buffer kept for the whole scene: 8-bit RGBA rows, the bottom row first
/// when <see cref="BottomUp"/> (as the GPU reads them back). Alpha is not part of the picture.
/// </summary>
public sealed class CapturePixels
{
    public CapturePixels(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = GC.AllocateUninitializedArray<byte>(checked(width * height * 4), pinned: true);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public bool BottomUp { get; set; }

    /// <summary>The row <paramref name="y"/> counted from the top, RGBA.</summary>
    public ReadOnlySpan<byte> Row(int y) => Pixels.AsSpan((BottomUp ? Height - 1 - y : y) * Width * 4, Width * 4);
}

/// <summary>
/// A renderer that takes a capture in steps, so no frame carries all of it: <see cref="Begin"/> renders
/// the camera into a target kept for the scene, and each <see cref="ICaptureReadBack.Step"/> (one per
/// frame) reads a band of its rows into the kept buffer.
/// </summary>
public interface IStagedCameraRenderer
{
    /// <summary>Makes the target of this size now (at scene start), so the first capture does not.</summary>
    void Prepare(int width, int height);

    ICaptureReadBack Begin(Camera camera, CapturePixels into);
}

public interface ICaptureReadBack
{
    /// <summary>Every row is in.</summary>
    bool IsDone { get; }

    /// <summary>Reads the next rows; true once every row is in.</summary>
    bool Step();
}
