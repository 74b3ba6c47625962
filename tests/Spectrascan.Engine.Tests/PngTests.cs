/*
 * Checks the PNG writers by decoding what they produce and comparing it with the source pixels.
 * Noise makes a repeatable RGBA picture; FastPngEncoder turns it into an opaque RGB file, which
 * both DecodeByHand and StbImageSharp must read back as ExpectedRgb says. Two decoders are used so
 * that a misreading of the format shared by the encoder and the hand-written decoder still shows.
 * Png.EncodeRgba is checked separately because it keeps alpha, and the Adler-32 arithmetic for
 * joining stripes has its own test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Spectrascan.Engine;
using StbImageSharp;

namespace Spectrascan.Engine.Tests;

public class PngTests
{
    /// <summary>
    /// Four bytes a pixel, the same for the same seed. The left half gets gradients that wrap at
    /// 256 (x = 100 gives 300, stored as 44), while alpha stays noise across the whole picture. A
    /// picture one pixel wide has no smooth half.
    /// </summary>
    private static byte[] Noise(int w, int h, int seed)
    {
        var r = new Random(seed);
        var px = new byte[w * h * 4];
        r.NextBytes(px);
        // Smooth areas as well as noise, like a camera picture with a figure over it.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w / 2; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 3); px[i + 1] = (byte)(y * 2); px[i + 2] = 40;
            }
        return px;
    }

    /// <summary>A decoder of our own on plain inflate: the chunks, the zlib stream and the five row filters.</summary>
    private static (int w, int h, byte[] rgb) DecodeByHand(byte[] png)
    {
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, so the next one begins 12 + len further on.
        int o = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (o < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(o));
            string type = System.Text.Encoding.ASCII.GetString(png, o + 4, 4);
            var data = png.AsSpan(o + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(o + 8 + len));
            // The checksum covers the type and the data but not the length field.
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(o + 4, 4 + len)), crc);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(2, data[9]);
            }
            if (type == "IDAT") idat.Write(data);
            o += 12 + len;
            if (type == "IEND") break;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress); // checks the Adler-32 too
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * 3;
        // Each row carries one filter byte before its pixels: a 3 by 7 picture unpacks to 7 * (9 +
        // 1) = 70 bytes.
        Assert.Equal(h * (stride + 1), bytes.Length);
        var rgb = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are taken from rgb, already unfiltered, so rows must go top down
                // and bytes left to right. Left is 3 bytes back, the same channel of the previous
                // pixel; neighbours outside the picture count as 0.
                int left = x >= 3 ? rgb[y * stride + x - 3] : 0;
                int up = y > 0 ? rgb[(y - 1) * stride + x] : 0;
                int ul = x >= 3 && y > 0 ? rgb[(y - 1) * stride + x - 3] : 0;
                int v = bytes[y * (stride + 1) + 1 + x];
                // Filter 4 picks the neighbour closest to left + up - ul, with ties going to left,
                // then up. For left 10, up 20 and ul 15, p is 15 and the distances are 5, 5 and 0,
                // so ul is chosen.
                int p = left + up - ul, pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - ul);
                int pred = filter switch
                {
                    0 => 0, 1 => left, 2 => up, 3 => (left + up) / 2,
                    4 => pa <= pb && pa <= pc ? left : pb <= pc ? up : ul,
                    _ => throw new InvalidDataException("filter " + filter),
                };
                rgb[y * stride + x] = (byte)(v + pred);
            }
        }
        return (w, h, rgb);
    }

    private static byte[] ExpectedRgb(byte[] rgba, int w, int h, bool bottomUp)
    {
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // For a bottom-up source the rows are flipped: with h = 3, output row 0 comes from
                // source row 2. Alpha is dropped.
                int s = ((bottomUp ? h - 1 - y : y) * w + x) * 4, d = (y * w + x) * 3;
                rgb[d] = rgba[s]; rgb[d + 1] = rgba[s + 1]; rgb[d + 2] = rgba[s + 2];
            }
        return rgb;
    }

    [Theory]
    [InlineData(1, 1, 1, false)]
    [InlineData(3, 7, 4, false)]
    [InlineData(257, 13, 13, true)]
    [InlineData(64, 100, 1, true)]
    [InlineData(31, 200, 16, false)]
    [InlineData(640, 480, 0, true)]
    public void Pictures_decode_pixel_for_pixel_with_two_decoders(int w, int h, int stripes, bool bottomUp)
    {
        var rgba = Noise(w, h, w * 31 + h);
        var png = new FastPngEncoder(stripes).Encode(rgba, w, h, bottomUp);
        var expected = ExpectedRgb(rgba, w, h, bottomUp);

        var (dw, dh, mine) = DecodeByHand(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(expected, mine);

        var stb = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal((w, h), (stb.Width, stb.Height));
        Assert.Equal(expected, stb.Data);

        // The capture's kept buffer holds the same rows as RGB, in the same order: the same file, byte for byte.
        var capture = new CapturePixels(w, h) { BottomUp = bottomUp };
        for (int y = 0; y < h; y++) capture.WriteRgba(y, rgba.AsSpan(y * w * 4, w * 4));
        Assert.Equal(png, new FastPngEncoder(stripes).EncodeRgb(capture));
        var back = new byte[w * 4];
        capture.ReadRgba(h - 1, back);
        // WriteRgba took rows in the source's order, but ReadRgba counts from the top of the
        // picture. Row h - 1 is therefore the bottom one, which is source row 0 when bottomUp is
        // set. Its alpha reads as 255, since the capture keeps only RGB.
        int top = (bottomUp ? 0 : h - 1) * w * 4;
        for (int x = 0; x < w; x++)
            Assert.Equal((rgba[top + x * 4], rgba[top + x * 4 + 1], rgba[top + x * 4 + 2], (byte)255), (back[x * 4], back[x * 4 + 1], back[x * 4 + 2], back[x * 4 + 3]));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(16, 16)]
    [InlineData(57, 23)]
    public void Pictures_with_see_through_parts_keep_every_pixel_and_its_alpha(int w, int h)
    {
        var rgba = Noise(w, h, w + h);
        var png = Png.EncodeRgba(new RgbaImage(w, h, rgba));

        // Every chunk's checksum holds, and the header says 8-bit RGBA.
        int o = 8;
        var types = new List<string>();
        while (o < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(o));
            types.Add(System.Text.Encoding.ASCII.GetString(png, o + 4, 4));
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(o + 4, 4 + len)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(o + 8 + len)));
            // The header's data starts at o + 8, so these are its bytes 8 and 9: bit depth 8 and
            // colour type 6, RGB with alpha.
            if (types[^1] == "IHDR") Assert.Equal((8, 6), (png[o + 16], png[o + 17]));
            o += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        Assert.Equal(png.Length, o);

        var stb = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (stb.Width, stb.Height));
        Assert.Equal(rgba, stb.Data);
    }

    [Theory]
    [InlineData("ab", "cdefg")]
    [InlineData("", "x")]
    [InlineData("a long first piece of the stream", "")]
    public void Adler_checksums_of_stripes_combine_into_the_whole(string first, string second)
    {
        static uint Direct(byte[] d) { uint a = 1, b = 0; foreach (var x in d) { a = (a + x) % 65521; b = (b + a) % 65521; } return (b << 16) | a; }
        var p1 = System.Text.Encoding.ASCII.GetBytes(first);
        var p2 = System.Text.Encoding.ASCII.GetBytes(second);
        // Only the second piece's length is needed: the first piece's a, less its starting 1, is
        // added to b once per later byte. For ab and cdefg, a is 196 + 506 - 1 = 701 and b is 294
        // + 1510 + 5 * 195 = 2779.
        Assert.Equal(Direct([.. p1, .. p2]), FastPngEncoder.CombineAdler(Direct(p1), Direct(p2), p2.Length));
        // Long pieces, where the sums wrap many times.
        var big = new byte[200_000];
        new Random(5).NextBytes(big);
        // The second piece has 129,999 bytes, more than the modulus 65521, so its length times a
        // sum can pass 32 bits.
        Assert.Equal(Direct(big), FastPngEncoder.CombineAdler(Direct(big[..70_001]), Direct(big[70_001..]), big.Length - 70_001));
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        var enc = new FastPngEncoder();
        Assert.Throws<ArgumentOutOfRangeException>(() => enc.Encode([], 0, 5, false));
        // Throws matches the exact type, so a short buffer (10 bytes where 4 * 4 * 4 = 64 are
        // needed) must give a plain ArgumentException, not the out-of-range kind.
        Assert.Throws<ArgumentException>(() => enc.Encode(new byte[10], 4, 4, false));
    }
}
