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

    /// <summary>
    /// The picture for a page that shows it large, at most <paramref name="maxHeight"/> rows tall (the
    /// window's height: a page never shows it taller). A capture is read row by row and shrunk as it
    /// comes, so its 34 MB are never held and the window uploads a picture of its own size, not a
    /// 2550 × 3300 one; a picture already that small, or a PNG the row reader leaves to the general
    /// decoder, is loaded whole as <see cref="LoadPNG(string)"/> does. Null if there is no such file or
    /// it cannot be decoded. Safe beside the game.
    /// </summary>
    public Texture? LoadPNG(string filePath, int maxHeight) => LoadFitting(filePath, maxHeight).picture;

    /// <summary><see cref="LoadPNG(string, int)"/>, and whether the picture was made smaller than its file.</summary>
    internal (Texture? picture, bool shrunk) LoadFitting(string filePath, int maxHeight)
    {
        if (!File.Exists(filePath)) return (null, false);
        maxHeight = Math.Max(1, maxHeight);
        try
        {
            using var file = SafeFile.OpenRead(filePath, MaxFileBytes, 1 << 16);
            using var rows = PngRowReader.Open(file, MaxPixels);
            // Captures are opaque RGB; a picture with its own alpha keeps it through the general decoder.
            if (rows is { Channels: 3 } && rows.Height > maxHeight)
            {
                // The copy's height follows from its width: a width rounded down keeps it within the limit.
                int width = Math.Max(1, (int)((long)rows.Width * maxHeight / rows.Height));
                // A strip far taller than wide is squeezed to the height asked for, not kept in shape.
                var shrink = new BoxShrink(rows.Width, rows.Height, rows.Channels, width, maxHeight: maxHeight);
                for (int y = 0; y < rows.Height; y++) shrink.Add(rows.ReadRow());
                var small = shrink.Result;
                small.DebugName = Path.GetFileName(filePath);
                return (small, true);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"[LoaderGeneric] Could not load the picture {filePath}: {ex.Message}");
            return (null, false);
        }
        return (LoadPNG(filePath), false);
    }

    /// <summary>Decodes image bytes into a new texture of the image's size; throws if they are not a picture.</summary>
    internal static Texture Decode(byte[] bytes)
    {
        var info = PictureDecoder.Info(bytes) ?? throw new InvalidDataException("not a picture the decoder knows");
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
            throw new InvalidDataException($"a picture of {info.Width} × {info.Height} pixels is out of range");
        var image = PictureDecoder.Decode(bytes, ColorComponents.RedGreenBlueAlpha);
        return new Texture(image.Width, image.Height, image.Data);
    }
}
