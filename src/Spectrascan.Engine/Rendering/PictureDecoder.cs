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
    public static ImageInfo? Info(byte[] bytes) => Said(() => ImageInfo.FromStream(new EndBoundStream(bytes)));

    /// <summary>The picture's pixels; throws <see cref="InvalidDataException"/> when the bytes are not a whole picture.</summary>
    public static ImageResult Decode(byte[] bytes, ColorComponents components)
        => Said(() => ImageResult.FromStream(new EndBoundStream(bytes), components));

    /// <summary>
    /// The decoder's failures as <see cref="InvalidDataException"/> with a reason that can be printed:
    /// for some damaged pictures its reason is a row of NUL characters or holds bytes of the file, which
    /// would go raw to the log and the terminal. Control characters are left out; a reason with
    /// nothing left says that the picture's data is damaged.
    /// </summary>
    private static T Said<T>(Func<T> decode)
    {
        try { return decode(); }
        catch (Exception ex) when (ex is not (OutOfMemoryException or InvalidDataException))
        {
            var reason = new string(ex.Message.Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).ToArray()).Trim();
            throw new InvalidDataException(reason.Length > 0 ? reason : "the picture's data is damaged", ex);
        }
    }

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
