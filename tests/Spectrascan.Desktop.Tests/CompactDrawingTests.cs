/*
 * Draws the same content twice, once by the memory-saving path and once by a plain reference path,
 * and demands equal bytes. Picture renders a drawing action into an off-screen texture and returns
 * its pixels, and Differing counts the bytes that disagree. The text test swaps the font atlas
 * format, and the quad test swaps the active render batch. The drawing happens inside window.Run,
 * since Raylib needs the thread that owns the graphics context.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Spectrascan.Desktop.Window;

namespace Spectrascan.Desktop.Tests;

/// <summary>
/// The window draws text from atlases of one byte a texel and 2D shapes through a ring of small
/// vertex buffers, to hold less memory: what lands on the screen is the same picture, pixel for pixel.
/// </summary>
[Collection("window")]
public sealed unsafe class CompactDrawingTests(WindowThread window)
{
    private const int W = 640, H = 160;

    /// <summary>
    /// The pixels belong to Raylib's unmanaged image, so they are copied into an array before the
    /// image is unloaded. The nested finally blocks release image and texture even if the drawing
    /// throws.
    /// </summary>
    private static byte[] Picture(Action draw)
    {
        var target = Raylib.LoadRenderTexture(W, H);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(30, 60, 90, 255));
            draw();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try { return new ReadOnlySpan<byte>(image.Data, W * H * 4).ToArray(); }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    /// <summary>
    /// Counts bytes, not pixels: one pixel can add up to four. Both arrays come from Picture and so
    /// have the same length.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    [DisplayTheory]
    [InlineData(12f)]
    [InlineData(17.5f)]
    [InlineData(24f)]
    [InlineData(48f)]
    [InlineData(96f)]
    public void Text_from_the_compact_atlas_is_the_text_of_Raylibs_own_atlas(float size)
    {
        var (compact, plain, formats) = window.Run(_ =>
        {
            using var small = new FontBook(window.Log);
            using var usual = new FontBook(window.Log, compactAtlases: false);
            Assert.True(small.FontFile != null, "the game's setup installs a TrueType sans font");
            const string words = "Ghostdex — Fantôme Ärger Φάντασμα Призрак 0123 %";
            void Draw(FontBook fonts)
            {
                fonts.Draw(words, new System.Numerics.Vector2(4, 4), size, new Color(255, 255, 255, 255));
                fonts.Draw(words, new System.Numerics.Vector2(7.5f, 30), size, new Color(250, 170, 40, 140));
            }
            return (Picture(() => Draw(small)), Picture(() => Draw(usual)),
                    (small.FontFor(size).Texture.Format, usual.FontFor(size).Texture.Format));
        });
        // Guards the comparison: if both books used the same format, equal pictures would prove
        // nothing.
        Assert.Equal((PixelFormat.UncompressedGrayscale, PixelFormat.UncompressedGrayAlpha), formats);
        Assert.True(plain.Any(b => b > 200), "the text was drawn");
        Assert.Equal(0, Differing(compact, plain));
    }

    [DisplayFact]
    public void A_run_of_quads_longer_than_a_buffer_of_the_ring_draws_what_one_large_buffer_draws()
    {
        // Three full buffers and 77 quads more, so the run crosses from one buffer to the next
        // three times and ends in a partly filled one.
        int quads = DrawBatch.QuadsPerBuffer * 3 + 77;
        void Shapes()
        {
            // Overlapping, see-through squares in one texture state: one unbroken run for the batch.
            for (int i = 0; i < quads; i++)
                Raylib.DrawRectangle(i * 7 % (W - 12), i * 13 % (H - 12), 12, 12, new Color((byte)(i * 37), (byte)(i * 11), (byte)(255 - i), (byte)(60 + i % 150)));
        }
        var (ring, single) = window.Run(_ =>
        {
            var ringPicture = Picture(Shapes);
            // Rlgl keeps the pointer while the batch is active, so the struct lives in native
            // memory, where it cannot move. One buffer of quads + 16 holds the whole run without a
            // flush in between.
            var large = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
            *large = Rlgl.LoadRenderBatch(1, quads + 16);
            try
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetRenderBatchActive(large);
                return (ringPicture, Picture(Shapes));
            }
            finally
            {
                // The order matters: draw what is pending, make the usual batch active again, and
                // only then unload and free this one, or Rlgl would be left with a pointer to
                // freed memory.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetRenderBatchActive(DrawBatch.Active);
                Rlgl.UnloadRenderBatch(*large);
                NativeMemory.Free(large);
            }
        });
        Assert.Equal(0, Differing(ring, single));
    }
}
