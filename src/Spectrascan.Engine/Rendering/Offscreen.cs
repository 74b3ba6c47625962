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
}
