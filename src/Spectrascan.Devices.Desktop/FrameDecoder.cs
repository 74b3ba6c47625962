/*
 * Turns one encoded camera picture into RGBA bytes, and holds no state between calls. Decode looks
 * at the first bytes to choose between the hand-written BMP reader and the general picture
 * decoder, then passes the result through Shrink. WebcamSource calls it from the capture callback,
 * so the work runs on that thread, and an exception thrown here is counted there as a failed
 * picture.
 */
using Spectrascan.Engine;
using StbImageSharp;

namespace Spectrascan.Devices.Desktop;

/// <summary>Turns a webcam's picture (BMP or JPEG bytes) into RGBA rows, top row first, no larger than asked.</summary>
public static class FrameDecoder
{
    public static CameraFrame Decode(ReadOnlySpan<byte> image, int maxWidth = 0, int maxHeight = 0)
    {
        CameraFrame frame = IsBmp(image) ? DecodeBmp(image) : DecodeOther(image);
        return Shrink(frame, maxWidth, maxHeight);
    }

    private static bool IsBmp(ReadOnlySpan<byte> b) => b.Length > 54 && b[0] == (byte)'B' && b[1] == (byte)'M';

    private static CameraFrame DecodeOther(ReadOnlySpan<byte> image)
    {
        var r = PictureDecoder.Decode(image.ToArray(), ColorComponents.RedGreenBlueAlpha);
        return new CameraFrame(r.Width, r.Height, r.Data);
    }

    /// <summary>Uncompressed 24- or 32-bit BMP, bottom-up or top-down (what the transcoder delivers).</summary>
    public static CameraFrame DecodeBmp(ReadOnlySpan<byte> b)
    {
        int offset = BitConverter.ToInt32(b.Slice(10, 4));
        int width = BitConverter.ToInt32(b.Slice(18, 4));
        int height = BitConverter.ToInt32(b.Slice(22, 4));
        int bpp = BitConverter.ToInt16(b.Slice(28, 2));
        int compression = BitConverter.ToInt32(b.Slice(30, 4));
        // The 16384 limit on each side also keeps width * height * 4 within an int: at most
        // 1,073,741,824 bytes.
        if (width <= 0 || width > 16384 || height == 0 || Math.Abs(height) > 16384 || (bpp != 24 && bpp != 32) || (compression != 0 && compression != 3))
            throw new InvalidDataException($"unsupported picture ({width} × {height}, {bpp} bits, compression {compression})");
        bool topDown = height < 0;
        height = Math.Abs(height);
        int bytesPerPixel = bpp / 8;
        // BMP rows are padded to a multiple of four bytes: 5 pixels at 24 bits take 15 bytes,
        // stored as 16.
        int stride = (width * bytesPerPixel + 3) & ~3;
        // Checked in long before any pixel is read, so the row slices below stay inside the
        // buffer.
        if (offset < 0 || (long)offset + (long)stride * height > b.Length) throw new InvalidDataException("the picture is cut short");
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // A positive height means the bottom row is stored first, so output row 0 reads stored
            // row height - 1.
            int srcRow = offset + (topDown ? y : height - 1 - y) * stride;
            var src = b.Slice(srcRow, width * bytesPerPixel);
            int o = y * width * 4;
            for (int x = 0, s = 0; x < width; x++, s += bytesPerPixel, o += 4)
            {
                // Pixels are stored blue, green, red; a fourth byte is skipped and alpha is set
                // opaque.
                rgba[o] = src[s + 2];
                rgba[o + 1] = src[s + 1];
                rgba[o + 2] = src[s];
                rgba[o + 3] = 255;
            }
        }
        return new CameraFrame(width, height, rgba);
    }

    /// <summary>Averages blocks of pixels down so the picture fits the size asked for, keeping its proportions.</summary>
    public static CameraFrame Shrink(CameraFrame f, int maxWidth, int maxHeight)
    {
        // A limit of zero or less on either side turns shrinking off, and the same frame object is
        // returned.
        if (maxWidth <= 0 || maxHeight <= 0 || (f.Width <= maxWidth && f.Height <= maxHeight)) return f;
        // The tighter side decides: 1920 × 1080 into 640 × 480 scales by 1/3, giving 640 × 360.
        float scale = Math.Min((float)maxWidth / f.Width, (float)maxHeight / f.Height);
        int w = Math.Max(1, (int)MathF.Round(f.Width * scale)), h = Math.Max(1, (int)MathF.Round(f.Height * scale));
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Blocks adjoin without overlap: 5 rows into 2 gives rows 0–1 and 2–4. Taking at least
            // one row keeps the divisor n above zero.
            int y0 = y * f.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * f.Height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * f.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * f.Width / w);
                int r = 0, g = 0, bl = 0, n = 0;
                for (int yy = y0; yy < y1; yy++)
                    for (int xx = x0; xx < x1; xx++)
                    {
                        int i = (yy * f.Width + xx) * 4;
                        r += f.Rgba[i]; g += f.Rgba[i + 1]; bl += f.Rgba[i + 2]; n++;
                    }
                int o = (y * w + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(bl / n); dst[o + 3] = 255;
            }
        }
        return new CameraFrame(w, h, dst);
    }
}
