using System.Diagnostics;
using System.Numerics;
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

    /// <summary>Extra line height over the font size (the line box is 1.2 em).</summary>
    public const float LineHeight = 1.2f;

    public FontBook(Log log)
    {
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
