using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using EColor = Spectrascan.Engine.Color;

namespace Spectrascan.Desktop.Tests;

/// <summary>The see-through cells a picture is drawn without, and that leaving them out changes no pixel.</summary>
public sealed class ClearCellsTests
{
    private static byte[] Clear(int w, int h) => new byte[w * h * 4];

    public static TheoryData<int, int, int[]> OneTexel => new()
    {
        // texel (x, y) with alpha in a 48 x 32 picture (cells of 16): the cells it keeps from being clear
        { 20, 20, [1 + 3 * 1] },
        // at a cell's last column: smooth filtering reaches into the next cell too
        { 15, 5, [0, 1] },
        // one texel before the edge: the next cell stays clear
        { 14, 5, [0] },
        // at a corner of four cells
        { 16, 16, [0, 1, 3, 4] },
        // at the picture's edge
        { 47, 31, [5] },
    };

    [Theory]
    [MemberData(nameof(OneTexel))]
    public void A_texel_with_alpha_keeps_its_cell_and_those_it_can_blend_into(int x, int y, int[] kept)
    {
        var px = Clear(48, 32);
        px[(y * 48 + x) * 4 + 3] = 1;
        var cells = ClearCells.Find(px, 48, 32);
        Assert.Equal((3, 2), (cells.Columns, cells.Rows));
        for (int i = 0; i < 6; i++)
            Assert.True(cells.IsClear(i % 3, i / 3) != kept.Contains(i), $"cell {i} clear: {cells.IsClear(i % 3, i / 3)}");
    }

    [Fact]
    public void A_picture_of_an_odd_size_ends_its_last_cells_at_its_edge()
    {
        var cells = ClearCells.Find(Clear(40, 20), 40, 20);
        Assert.Equal((3, 2), (cells.Columns, cells.Rows));
        Assert.Equal(40, cells.Left(3));
        Assert.Equal(20, cells.Top(2));
        Assert.True(cells.Any);
        var opaque = Enumerable.Repeat((byte)255, 40 * 20 * 4).ToArray();
        Assert.False(ClearCells.Find(opaque, 40, 20).Any);
    }
}

/// <summary>A picture with a clear middle drawn without its clear cells looks exactly as drawn whole.</summary>
[Collection("window")]
public sealed class ClearCellsDrawingTests(WindowThread window)
{
    /// <summary>A frost frame: alpha growing with the distance from the middle, grainy, nothing at all in the middle.</summary>
    private static Engine.Texture Frost(int w, int h)
    {
        var px = new byte[w * h * 4];
        var random = new Random(5);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2 - 1, dy = (y + 0.5f) / h * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * w + x) * 4;
                px[i] = (byte)(40 + x % 50);
                px[i + 1] = (byte)(90 + y % 60);
                px[i + 2] = 200;
                px[i + 3] = d < 0.5f ? (byte)0 : (byte)Math.Clamp((d - 0.5f) * 400 + random.Next(0, 30), 0, 255);
            }
        return new Engine.Texture(w, h, px);
    }

    [DisplayTheory]
    [InlineData(1280f, 720f, 1f)]
    [InlineData(700.5f, 333.25f, 0.5f)]
    public void Leaving_out_the_clear_cells_changes_no_pixel(float width, float height, float alpha)
    {
        var frost = Frost(240, 135);
        var under = new Engine.Texture(64, 36, Enumerable.Range(0, 64 * 36 * 4).Select(i => (byte)(i * 7 % 251)).ToArray());
        var list = new InterfaceDrawList();
        list.Add(new UiCommand(UiCommandKind.Image, new RectF(0, 0, WindowThread.ScreenWidth, WindowThread.ScreenHeight), EColor.White, under));
        list.Add(new UiCommand(UiCommandKind.Image, new RectF(33.5f, 21f, width, height), new EColor(1, 1, 1, alpha), frost));
        RgbaImage Draw(WindowRenderer r, bool earlier)
        {
            r.Interface.EarlierWay = earlier;
            try { return WindowThread.DrawOnBlack(r, list); }
            finally { r.Interface.EarlierWay = false; }
        }
        var (cut, whole, cells) = window.Run(r =>
        {
            var cut = Draw(r, earlier: false);
            return (cut, Draw(r, earlier: true), GpuCache.ClearCellsOf(frost));
        });
        Assert.NotNull(cells);
        Assert.Equal((0, 0), FrameBench.Difference(cut, whole));
    }
}
