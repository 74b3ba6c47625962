using StbImageSharp;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Turns a stored picture file into a texture for the interface (the capture photo, the catalogue cards).</summary>
public sealed class LoaderGeneric : Behaviour
{
    /// <summary>
    /// Larger than any capture the game takes (2550 × 3300) by far; a damaged header that claims
    /// more is refused before any pixel memory is taken.
    /// </summary>
    internal const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>The largest picture file read: a capture is 10 to 26 MB even when stored uncompressed.</summary>
    internal const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The picture as an RGBA texture (top row first), or null if there is no such file or it cannot be decoded.</summary>
    public Texture? LoadPNG(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        try
        {
            // Only a plain file of a sensible size: a pipe under a picture's name must not hang the game.
            var texture = Decode(SafeFile.ReadAll(filePath, MaxFileBytes));
            texture.DebugName = Path.GetFileName(filePath);
            return texture;
        }
        catch (Exception ex)
        {
            // The decoder reports damaged data with several exception types; any of them means "no picture".
            Log.Error($"[LoaderGeneric] Could not load the picture {filePath}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Decodes image bytes into a new texture of the image's size; throws if they are not a picture.</summary>
    internal static Texture Decode(byte[] bytes)
    {
        var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false))
                   ?? throw new InvalidDataException("not a picture the decoder knows");
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
            throw new InvalidDataException($"a picture of {info.Width} × {info.Height} pixels is out of range");
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new Texture(image.Width, image.Height, image.Data);
    }
}
