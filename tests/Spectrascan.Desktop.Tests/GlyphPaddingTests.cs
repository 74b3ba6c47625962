using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using EColor = Spectrascan.Engine.Color;

namespace Spectrascan.Desktop.Tests;

/// <summary>Text drawn with only one clear texel around each glyph looks as drawn over the atlas's whole gap.</summary>
[Collection("window")]
public sealed class GlyphPaddingTests(WindowThread window)
{
    [DisplayTheory]
    [InlineData(24f, 1f)]
    [InlineData(13.3f, 0.8f)]   // smaller than its atlas: the glyphs are shrunk
    [InlineData(31.5f, 1f)]     // between two atlas sizes, at fractional places
    [InlineData(64f, 0.45f)]
    public void Trimming_the_glyph_quads_changes_no_pixel_a_player_could_see(float size, float alpha)
    {
        var under = new Engine.Texture(64, 36, Enumerable.Range(0, 64 * 36 * 4).Select(i => (byte)(i * 7 % 251)).ToArray());
        var list = new InterfaceDrawList();
        list.Add(new UiCommand(UiCommandKind.Image, new RectF(0, 0, WindowThread.ScreenWidth, WindowThread.ScreenHeight), EColor.White, under));
        for (int line = 0; line < 4; line++)
            list.Add(new UiCommand(UiCommandKind.Text, new RectF(10.25f + line * 3.5f, 20.5f + line * size * 1.3f, 600, size * 1.2f), new EColor(0.9f, 1f, 0.8f, alpha))
            {
                Text = line % 2 == 0 ? "Presence : 75 % — Type : Evil, Ghost" : "Ωμέγα Жжж ÀÉÎõü … «quoted» 0123456789",
                FontSize = size,
            });
        RgbaImage Draw(WindowRenderer r, bool earlier)
        {
            r.Fonts.EarlierWay = earlier;
            try { return WindowThread.DrawOnBlack(r, list); }
            finally { r.Fonts.EarlierWay = false; }
        }
        var (trimmed, whole, background) = window.Run(r =>
        {
            var trimmed = Draw(r, earlier: false);
            var whole = Draw(r, earlier: true);
            var textless = new InterfaceDrawList();
            textless.Add(list.Commands[0]);
            return (trimmed, whole, WindowThread.DrawOnBlack(r, textless));
        });
        var (textPixels, _) = FrameBench.Difference(whole, background);
        Assert.True(textPixels > 2000, $"the text drew only {textPixels} pixels");
        // Another rounding of where a pixel samples the atlas may move a pixel by one step in a channel.
        var (differing, largest) = FrameBench.Difference(trimmed, whole);
        Assert.True(largest <= 1, $"{differing} pixels differ, by up to {largest}");
        Assert.True(differing * 200 <= textPixels, $"{differing} of the text's {textPixels} pixels differ");
    }
}
