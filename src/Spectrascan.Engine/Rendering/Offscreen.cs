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
        var rgba = new byte[checked(picture.Width * picture.Height * 4)];
        for (int y = 0; y < picture.Height; y++) picture.ReadRgba(y, rgba.AsSpan(y * picture.Width * 4, picture.Width * 4));
        return EncodeRgb(new RgbaImage(picture.Width, picture.Height, rgba));
    }
}

/// <summary>
/// A capture's pixels in a buffer kept for the whole scene: 8-bit RGB rows (the picture has no alpha,
/// so none is kept: 25 MB for 2550 × 3300 instead of 34), the bottom row first when
/// <see cref="BottomUp"/> (as the GPU reads them back).
/// </summary>
public sealed class CapturePixels
{
    /// <summary>Bytes a pixel: red, green, blue.</summary>
    public const int BytesPerPixel = 3;

    public CapturePixels(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = GC.AllocateUninitializedArray<byte>(checked(width * height * BytesPerPixel), pinned: true);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public bool BottomUp { get; set; }

    /// <summary>Bytes a row.</summary>
    public int RowBytes => Width * BytesPerPixel;

    /// <summary>The row <paramref name="y"/> counted from the top, RGB.</summary>
    public ReadOnlySpan<byte> Row(int y) => Pixels.AsSpan((BottomUp ? Height - 1 - y : y) * RowBytes, RowBytes);

    /// <summary>The row <paramref name="y"/> counted from the top as RGBA, opaque.</summary>
    public void ReadRgba(int y, Span<byte> rgba)
    {
        var row = Row(y);
        if (rgba.Length < Width * 4) throw new ArgumentException("not room for a row", nameof(rgba));
        for (int x = 0, i = 0, o = 0; x < Width; x++, i += 3, o += 4)
        {
            rgba[o] = row[i];
            rgba[o + 1] = row[i + 1];
            rgba[o + 2] = row[i + 2];
            rgba[o + 3] = 255;
        }
    }

    /// <summary>Stores an RGBA row (its alpha left out) as the buffer's row <paramref name="stored"/>, counted in the buffer's own order.</summary>
    public void WriteRgba(int stored, ReadOnlySpan<byte> rgba)
    {
        var row = Pixels.AsSpan(stored * RowBytes, RowBytes);
        if (rgba.Length < Width * 4) throw new ArgumentException("not a whole row", nameof(rgba));
        for (int x = 0, i = 0, o = 0; x < Width; x++, i += 4, o += 3)
        {
            row[o] = rgba[i];
            row[o + 1] = rgba[i + 1];
            row[o + 2] = rgba[i + 2];
        }
    }

    /// <summary>Stores a whole RGBA picture, top row first.</summary>
    public void WriteRgba(ReadOnlySpan<byte> rgba)
    {
        int row = Width * 4;
        if (rgba.Length < (long)row * Height) throw new ArgumentException("not enough pixels for the size", nameof(rgba));
        for (int y = 0; y < Height; y++) WriteRgba(y, rgba.Slice(y * row, row));
        BottomUp = false;
    }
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
