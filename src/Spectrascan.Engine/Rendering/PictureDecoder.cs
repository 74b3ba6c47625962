using StbImageSharp;

namespace Spectrascan.Engine;

/// <summary>
/// The general picture decoder (PNG of every kind, JPEG, BMP and the rest), reading from bytes in
/// memory through a stream that never moves past its end. The decoder skips a part of a file it
/// does not need by moving ahead by the part's stated length, and knows the file has ended only
/// when it stands exactly at the end: a part that claims more bytes than are left (a JPEG cut short,
/// a frame of a webcam lost halfway) put it beyond the end, where it read zeros for ever.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The picture's size and kind from its header; null when the decoder knows no such picture.</summary>
    public static ImageInfo? Info(byte[] bytes) => ImageInfo.FromStream(new EndBoundStream(bytes));

    /// <summary>The picture's pixels; throws when the bytes are not a whole picture.</summary>
    public static ImageResult Decode(byte[] bytes, ColorComponents components)
        => ImageResult.FromStream(new EndBoundStream(bytes), components);

    /// <summary>The bytes as a read-only stream whose position stays between its start and its end.</summary>
    private sealed class EndBoundStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override long Seek(long offset, SeekOrigin loc)
        {
            long from = loc switch { SeekOrigin.Begin => 0, SeekOrigin.Current => Position, _ => Length };
            long to = offset > Length - from ? Length : Math.Max(0, from + offset);
            return base.Seek(to, SeekOrigin.Begin);
        }

        public override long Position
        {
            get => base.Position;
            set => base.Position = Math.Clamp(value, 0, Length);
        }
    }
}
