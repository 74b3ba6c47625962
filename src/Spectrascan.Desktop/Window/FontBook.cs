using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Spectrascan.Engine;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// The interface's font: the system's sans-serif TrueType font (as fontconfig names it), rasterised
/// at a few sizes on first use for Latin, Greek and Cyrillic, or Raylib's own font when none is found.
/// Measuring and drawing use the same atlas, so the layout matches what is drawn.
/// </summary>
public sealed class FontBook : ITextMeasurer, IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 96];
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly int[] _codepoints = Codepoints();
    private Font _fallback;
    private bool _fallbackLoaded;

    /// <summary>The TrueType file in use, or null for Raylib's built-in font.</summary>
    public string? FontFile { get; }

    /// <summary>Clear texels drawn around each glyph's box (see <see cref="Draw"/>).</summary>
    public const int DrawnGlyphPadding = 1;

    /// <summary>Draws each glyph over the atlas's whole gap around it, as before (side-by-side figures).</summary>
    public bool EarlierWay { get; set; }

    /// <summary>Extra line height over the font size (the line box is 1.2 em).</summary>
    public const float LineHeight = 1.2f;

    private readonly bool _compactAtlases;

    public FontBook(Log log) : this(log, compactAtlases: true) { }

    /// <param name="compactAtlases">Whether atlases keep one byte a texel (see <see cref="AtlasToCoverage"/>); off, they stay as Raylib makes them.</param>
    internal FontBook(Log log, bool compactAtlases)
    {
        _compactAtlases = compactAtlases;
        FontFile = FindSansFont();
        if (FontFile == null) log.Warning("[Window] no TrueType sans font found (fontconfig); using Raylib's own font, Latin letters only");
        else log.Info($"[Window] interface font: {FontFile}");
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, Math.Max(0, fontSize) * LineHeight);
        var size = Raylib.MeasureTextEx(FontFor(fontSize), text, fontSize, 0);
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return new Vector2(size.X, fontSize * LineHeight * lines);
    }

    /// <summary>Draws one line of text whose line box's top-left corner is at <paramref name="topLeft"/> (Raylib pixels).</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A == 0) return;
        var font = FontFor(fontSize);
        // The atlas keeps a gap of clear texels around every glyph, and each glyph is drawn as a quad
        // over its box and that gap. A pixel whose bilinear sample reaches only clear texels changes
        // nothing, and from half a texel outside the box every sample is clear: one texel of the gap
        // is all a glyph's quad needs. The same pixels, with far fewer of them to blend.
        if (!EarlierWay && font.GlyphPadding > DrawnGlyphPadding) font.GlyphPadding = DrawnGlyphPadding;
        Raylib.SetTextLineSpacing((int)MathF.Round(fontSize * LineHeight));
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y + fontSize * (LineHeight - 1f) * 0.5f));
        Raylib.DrawTextEx(font, text, at, fontSize, 0, color);
    }

    public Font FontFor(float fontSize)
    {
        if (FontFile == null) return Fallback();
        int wanted = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= fontSize * 0.95f) { wanted = s; break; }
        if (_fonts.TryGetValue(wanted, out var f)) return f;
        f = Raylib.LoadFontEx(FontFile, wanted, _codepoints, _codepoints.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0) return Fallback();
        if (_compactAtlases) AtlasToCoverage(ref f);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        DropGlyphPictures(f);
        _fonts[wanted] = f;
        return f;
    }

    /// <summary>
    /// Raylib keeps a copy of every glyph's picture beside the atlas, for drawing text into pictures in
    /// memory, which the window never does: measuring and drawing use the atlas and the glyphs'
    /// rectangles and advances only. The copies (about 4 MB over the sizes the scene uses) are let go.
    /// </summary>
    private static unsafe void DropGlyphPictures(Font f)
    {
        if (f.Glyphs == null) return;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
    }

    /// <summary>
    /// Raylib makes the atlas two bytes a texel: a grey that is always white, and the glyph's coverage.
    /// The coverage alone, one byte a texel read as white with that alpha, draws the same texels (the
    /// texture's channels are mapped so) in half the memory: about 9 MB less over the scene's sizes.
    /// The atlas stays as Raylib made it when the GL call for the mapping is not at hand.
    /// </summary>
    private static unsafe void AtlasToCoverage(ref Font f)
    {
        var t = f.Texture;
        if (t.Format != PixelFormat.UncompressedGrayAlpha || Gl.TexParameteri == null) return;
        int texels = t.Width * t.Height;
        byte* greyAlpha = (byte*)Rlgl.ReadTexturePixels(t.Id, t.Width, t.Height, t.Format);
        if (greyAlpha == null) return;
        byte* coverage = (byte*)NativeMemory.Alloc((nuint)texels);
        try
        {
            for (int i = 0; i < texels; i++)
            {
                if (greyAlpha[2 * i] != 255) return;
                coverage[i] = greyAlpha[2 * i + 1];
            }
            uint id = Rlgl.LoadTexture(coverage, t.Width, t.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0) return;
            Rlgl.EnableTexture(id);
            Gl.TexParameteri(Gl.Texture2D, Gl.SwizzleR, Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.SwizzleG, Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.SwizzleB, Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.SwizzleA, Gl.Red);
            Rlgl.DisableTexture();
            Raylib.UnloadTexture(t);
            f.Texture = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        finally
        {
            NativeMemory.Free(coverage);
            Raylib.MemFree(greyAlpha);
        }
    }

    /// <summary>The one GL call Raylib does not offer: a texture parameter as such (here, which channel each of a texel's four reads).</summary>
    private static unsafe class Gl
    {
        public const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;

        public static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Find();

        private static delegate* unmanaged<int, int, int, void> Find()
        {
            string library = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glTexParameteri", out var fn))
                return (delegate* unmanaged<int, int, int, void>)fn;
            return null;
        }
    }

    private Font Fallback()
    {
        if (!_fallbackLoaded) { _fallback = Raylib.GetFontDefault(); _fallbackLoaded = true; }
        return _fallback;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);      // ASCII
        Range(0xA0, 0x24F);     // Latin-1, Latin Extended-A and -B
        Range(0x370, 0x3FF);    // Greek
        Range(0x400, 0x4FF);    // Cyrillic
        Range(0x2000, 0x200A);  // the typographic spaces (thin spaces in numbers and times)
        Range(0x2010, 0x2027);  // dashes, quotes, bullet, ellipsis
        list.Add(0x202F);       // the narrow no-break space some cultures put before AM / PM
        Range(0x2030, 0x203A);
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25CF, 0x2715, 0x2713]);
        return list.ToArray();
    }

    /// <summary>fontconfig's answer for "sans", else a few usual places.</summary>
    private static string? FindSansFont()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans");
            using var p = Process.Start(start);
            if (p != null)
            {
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (IsTrueType(file)) return file;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        string[] usual =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "C:\\Windows\\Fonts\\segoeui.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
        ];
        return usual.FirstOrDefault(IsTrueType);
    }

    private static bool IsTrueType(string file)
        => !string.IsNullOrEmpty(file) && File.Exists(file)
           && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}
