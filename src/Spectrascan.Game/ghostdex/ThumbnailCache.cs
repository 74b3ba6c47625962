using System.Security.Cryptography;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Small copies of the catalogue's pictures for the cards, made once and kept in the cache folder.
/// A copy is found by the picture's path, size and time of last change, so a changed picture gets a
/// new one. The pictures themselves are never touched.
/// </summary>
public sealed class ThumbnailCache(string folder, Log log)
{
    public const int Width = 320;
    private static readonly FastPngEncoder Encoder = new(stripes: 2);

    public string Folder { get; } = folder;

    /// <summary>The small copy of a picture, made now if needed; null when the picture cannot be read.</summary>
    public Texture? Load(string picturePath)
    {
        var key = KeyOf(picturePath);
        if (key == null) return null;
        string cached = Path.Combine(Folder, key);
        if (File.Exists(cached))
        {
            try { return LoaderGeneric.Decode(File.ReadAllBytes(cached)); }
            catch (Exception ex) { log.Warning($"[Thumbnails] {cached} is damaged ({ex.Message}); making it again"); }
        }
        Texture full;
        try { full = LoaderGeneric.Decode(File.ReadAllBytes(picturePath)); }
        catch (Exception ex)
        {
            log.Error($"[Thumbnails] Could not read the picture {picturePath}: {ex.Message}");
            return null;
        }
        return Store(picturePath, full, key);
    }

    /// <summary>Makes and keeps the small copy of a picture already decoded (the newest capture).</summary>
    public Texture? Store(string picturePath, Texture full) => KeyOf(picturePath) is { } key ? Store(picturePath, full, key) : null;

    private Texture Store(string picturePath, Texture full, string key)
    {
        var small = Downscale(full, Width);
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(Path.Combine(Folder, key), Encoder.EncodeRgb(new RgbaImage(small.Width, small.Height, small.Pixels!)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Thumbnails] Could not keep the small copy of {picturePath}: {ex.Message}");
        }
        return small;
    }

    private static string? KeyOf(string picturePath)
    {
        var info = new FileInfo(picturePath);
        if (!info.Exists) return null;
        var id = $"{Path.GetFullPath(picturePath)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{Width}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..32].ToLowerInvariant() + ".png";
    }

    /// <summary>A box-filtered copy at most <paramref name="width"/> pixels wide (pictures already that small are copied).</summary>
    public static Texture Downscale(Texture full, int width)
    {
        var src = full.Pixels ?? throw new InvalidOperationException("the picture has no pixels");
        if (full.Width <= width) return new Texture(full.Width, full.Height, (byte[])src.Clone());
        int w = width, h = Math.Max(1, (int)Math.Round((double)full.Height * width / full.Width));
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
