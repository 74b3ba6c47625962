using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Small copies of the catalogue's pictures for the cards, made once and kept in the cache folder.
/// A copy is found by the picture's path, size and time of last change, so a changed picture gets a
/// new one. The pictures themselves are never touched. A copy is kept as its plain pixels (a small
/// header, the RGB bytes and their CRC-32): a hundred cards read them in a few milliseconds, where
/// decoding a hundred small PNG files takes a third of a second.
/// </summary>
public sealed class ThumbnailCache(string folder, Log log)
{
    public const int Width = 320;
    /// <summary>
    /// The tallest small copy: a capture's is 414 rows; a picture of a stranger shape (a strip millions
    /// of pixels tall, which packs into a few kilobytes) is squeezed to this height.
    /// </summary>
    public const int MaxHeight = 4 * Width;
    private static readonly byte[] Magic = "SSCT"u8.ToArray();
    private const int HeaderLength = 4 + 4 + 4, TrailerLength = 4;

    public string Folder { get; } = folder;

    // A full capture decodes into 34 MB: a few at a time, however many cards ask at once.
    private static readonly SemaphoreSlim FullDecodes = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));

    /// <summary>The small copy of a picture, made now if needed; null when the picture cannot be read. Safe beside the game.</summary>
    public Texture? Load(string picturePath)
    {
        var key = KeyOf(picturePath);
        if (key == null) return null;
        if (TryLoadKept(picturePath, key) is { } kept) return kept;
        Texture small;
        FullDecodes.Wait();
        try { small = SmallCopy(picturePath); }
        catch (Exception ex)
        {
            // The decoders report damaged data with several exception types; any of them means "no picture".
            log.Error($"[Thumbnails] Could not read the picture {picturePath}: {ex.Message}");
            return null;
        }
        finally { FullDecodes.Release(); }
        Keep(picturePath, small, key);
        return small;
    }

    /// <summary>
    /// The small copy of a picture file. A capture's PNG is read row by row and shrunk as it comes, so
    /// the whole picture is never in memory; other files go through the general decoder.
    /// </summary>
    internal static Texture SmallCopy(string picturePath)
    {
        using var file = SafeFile.OpenRead(picturePath, LoaderGeneric.MaxFileBytes, 1 << 16);
        using var rows = PngRowReader.Open(file, LoaderGeneric.MaxPixels);
        if (rows == null) return Downscale(LoaderGeneric.Decode(SafeFile.ReadAll(picturePath, LoaderGeneric.MaxFileBytes)), Width);
        var shrink = new BoxShrink(rows.Width, rows.Height, rows.Channels, Width, NewPixels, MaxHeight);
        for (int y = 0; y < rows.Height; y++) shrink.Add(rows.ReadRow());
        return shrink.Result;
    }

    /// <summary>
    /// The small copy of a capture still in memory: the same boxes over the same rows as from its file
    /// (the alpha that the file does not keep is left out here too), so no file is decoded again.
    /// </summary>
    public static Texture SmallCopy(CapturePixels picture)
    {
        var shrink = new BoxShrink(picture.Width, picture.Height, CapturePixels.BytesPerPixel, Width, NewPixels);
        for (int y = 0; y < picture.Height; y++) shrink.Add(picture.Row(y));
        return shrink.Result;
    }

    /// <summary>Keeps a small copy made elsewhere (from the capture's pixels) for the picture just written.</summary>
    public void Keep(string picturePath, Texture small)
    {
        if (KeyOf(picturePath) is { } key) Keep(picturePath, small, key);
    }

    /// <summary>The small copy made before, if there is one (quick: no full picture is read).</summary>
    public bool TryLoadKept(string picturePath, out Texture? small)
    {
        var key = KeyOf(picturePath);
        small = key == null ? null : TryLoadKept(picturePath, key);
        return small != null;
    }

    private Texture? TryLoadKept(string picturePath, string key)
    {
        string cached = Path.Combine(Folder, key);
        if (!File.Exists(cached)) return null;
        try
        {
            var small = Read(ReadKept(cached), TakeSpare);
            small.DebugName = Path.GetFileName(picturePath) + " (small)";
            return small;
        }
        catch (Exception ex)
        {
            log.Warning($"[Thumbnails] {cached} is damaged ({ex.Message}); making it again");
            return null;
        }
    }

    // A kept copy is read into a buffer of the reading thread's own, used again for the next copy:
    // a showing reads a dozen copies of 400 KB, which would otherwise each be a new large object for
    // the collector to sweep (full collections while the player opens the page).
    [ThreadStatic] private static byte[]? _readBuffer;

    private static ReadOnlySpan<byte> ReadKept(string cached)
    {
        using var file = SafeFile.OpenRead(cached, LoaderGeneric.MaxFileBytes, bufferSize: 1);
        long length = file.Length;
        var buffer = _readBuffer;
        if (buffer == null || buffer.Length < length) _readBuffer = buffer = new byte[Math.Max(length, 1)];
        int read = file.ReadAtLeast(buffer.AsSpan(0, (int)length), (int)length, throwOnEndOfStream: false);
        return buffer.AsSpan(0, read);
    }

    /// <summary>Makes and keeps the small copy of a picture already decoded (the newest capture).</summary>
    public Texture? Store(string picturePath, Texture full) => KeyOf(picturePath) is { } key ? Store(picturePath, full, key) : null;

    private Texture Store(string picturePath, Texture full, string key)
    {
        var small = Downscale(full, Width);
        Keep(picturePath, small, key);
        return small;
    }

    private void Keep(string picturePath, Texture small, string key)
    {
        try
        {
            // The copies show the player's private pictures: the folder is the owner's only, like the catalogue.
            AppPaths.CreatePrivateDirectory(Folder);
            AtomicFile.WriteAllBytes(Path.Combine(Folder, key), Write(small));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Thumbnails] Could not keep the small copy of {picturePath}: {ex.Message}");
        }
    }

    private static string? KeyOf(string picturePath)
    {
        var info = new FileInfo(picturePath);
        if (!info.Exists) return null;
        var id = $"{Path.GetFullPath(picturePath)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{Width}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..32].ToLowerInvariant() + ".thumb";
    }

    /// <summary>"SSCT", width and height (little-endian), the RGB rows top first, then the CRC-32 of all before it.</summary>
    internal static byte[] Write(Texture small)
    {
        var px = small.Pixels!;
        int n = small.Width * small.Height;
        var bytes = new byte[HeaderLength + n * 3 + TrailerLength];
        Magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), small.Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), small.Height);
        for (int i = 0, o = HeaderLength; i < n; i++, o += 3)
        {
            bytes[o] = px[i * 4];
            bytes[o + 1] = px[i * 4 + 1];
            bytes[o + 2] = px[i * 4 + 2];
        }
        int body = bytes.Length - TrailerLength;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(body), Crc32.HashToUInt32(bytes.AsSpan(0, body)));
        return bytes;
    }

    // The pixels of small copies a card no longer shows, for the next copy read (scrolling a long
    // Ghostdex reads a copy for each card that comes into view while another leaves it). A few only:
    // what the cards of a scroll trade, not a second cache.
    private const int SpareCount = 4;
    private readonly Stack<byte[]> _spare = new();

    /// <summary>Releases a small copy this cache made and keeps its pixels for the next copy read.</summary>
    public void Release(Texture small)
    {
        var pixels = small.Pixels;
        small.Release();
        if (pixels == null || small.Width > 4 * Width) return;
        lock (_spare)
            if (_spare.Count < SpareCount) _spare.Push(pixels);
    }

    private byte[] TakeSpare(int length)
    {
        lock (_spare)
        {
            // Copies of one width are all of one length: the top one fits or none does (it is dropped).
            if (_spare.TryPop(out var pixels) && pixels.Length == length) return pixels;
        }
        return NewPixels(length);
    }

    /// <summary>
    /// The pixels of a small copy: kept where the collector never moves them. A card's copy lives as long
    /// as the card shows it, so a plain array would be copied through every generation of the heap and
    /// leave a hole there when the card lets it go; hundreds of them while a long Ghostdex is scrolled
    /// made the collector compact the heap in the middle of the page's frames.
    /// </summary>
    internal static byte[] NewPixels(int length) => GC.AllocateArray<byte>(length, pinned: true);

    /// <summary>The copy's pixels as an opaque RGBA texture; throws when the file is not a whole copy.</summary>
    internal static Texture Read(ReadOnlySpan<byte> bytes, Func<int, byte[]>? pixels = null)
    {
        if (bytes.Length < HeaderLength + TrailerLength || !bytes[..4].SequenceEqual(Magic))
            throw new InvalidDataException("not a small copy of a picture");
        int w = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]), h = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (w <= 0 || h <= 0 || w > 4 * Width || (long)w * h * 3 != bytes.Length - HeaderLength - TrailerLength)
            throw new InvalidDataException($"a copy of {w} × {h} pixels does not fit its {bytes.Length} bytes");
        int body = bytes.Length - TrailerLength;
        if (Crc32.HashToUInt32(bytes[..body]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[body..]))
            throw new InvalidDataException("its checksum does not match");
        int n = w * h;
        var px = pixels?.Invoke(n * 4) ?? new byte[n * 4];
        for (int i = 0, o = HeaderLength; i < n; i++, o += 3)
        {
            px[i * 4] = bytes[o];
            px[i * 4 + 1] = bytes[o + 1];
            px[i * 4 + 2] = bytes[o + 2];
            px[i * 4 + 3] = 255;
        }
        return new Texture(w, h, px);
    }

    /// <summary>
    /// A box-filtered copy at most <paramref name="width"/> pixels wide and <see cref="MaxHeight"/> tall
    /// (pictures already that small are copied).
    /// </summary>
    public static Texture Downscale(Texture full, int width)
    {
        var src = full.Pixels ?? throw new InvalidOperationException("the picture has no pixels");
        if (full.Width <= width && full.Height <= MaxHeight) return new Texture(full.Width, full.Height, (byte[])src.Clone());
        int w = Math.Min(width, full.Width), h = Math.Min(MaxHeight, Math.Max(1, (int)Math.Round((double)full.Height * w / full.Width)));
        var dst = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            int sy0 = (int)((long)y * full.Height / h), sy1 = Math.Max(sy0 + 1, (int)((long)(y + 1) * full.Height / h));
            for (int x = 0; x < w; x++)
            {
                int sx0 = (int)((long)x * full.Width / w), sx1 = Math.Max(sx0 + 1, (int)((long)(x + 1) * full.Width / w));
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                {
                    int row = sy * full.Width * 4;
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = row + sx * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3]; n++;
                    }
                }
                int o = (y * w + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        });
        return new Texture(w, h, dst);
    }
}
