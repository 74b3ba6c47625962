namespace Spectrascan.Desktop.Window;

/// <summary>
/// A picture cut into square cells of <see cref="Side"/> texels, each marked clear when the picture is
/// fully see-through over it and one texel around it. A picture drawn with blending and smooth
/// filtering leaves what is under a clear cell exactly as it was (every texel a pixel there can read
/// has alpha 0), so the cells need not be drawn at all: a frame of frost around a clear middle then
/// costs only its frame.
/// </summary>
public sealed class ClearCells
{
    public const int Side = 16;

    private readonly bool[] _clear;

    private ClearCells(int width, int height, int columns, int rows, bool[] clear)
    {
        Width = width;
        Height = height;
        Columns = columns;
        Rows = rows;
        _clear = clear;
        Any = Array.IndexOf(clear, true) >= 0;
    }

    /// <summary>The picture's size in texels.</summary>
    public int Width { get; }
    public int Height { get; }
    public int Columns { get; }
    public int Rows { get; }

    /// <summary>Whether any cell is clear.</summary>
    public bool Any { get; }

    /// <summary>Cell (column, row), rows counted from the picture's top row.</summary>
    public bool IsClear(int column, int row) => _clear[row * Columns + column];

    /// <summary>Texel column where a cell column starts (the last one ends at the picture's width).</summary>
    public int Left(int column) => Math.Min(Width, column * Side);

    public int Top(int row) => Math.Min(Height, row * Side);

    /// <summary>The cells of an RGBA picture stored top row first.</summary>
    public static ClearCells Find(byte[] rgba, int width, int height)
    {
        int columns = (width + Side - 1) / Side, rows = (height + Side - 1) / Side;
        // Texels with any alpha, spread by one texel each way (what smooth filtering may blend in).
        var seen = new bool[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] == 0) continue;
                for (int yy = Math.Max(0, y - 1); yy <= Math.Min(height - 1, y + 1); yy++)
                    for (int xx = Math.Max(0, x - 1); xx <= Math.Min(width - 1, x + 1); xx++)
                        seen[yy * width + xx] = true;
            }
        var clear = new bool[columns * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                bool any = false;
                for (int y = r * Side, ye = Math.Min(height, y + Side); y < ye && !any; y++)
                    for (int x = c * Side, xe = Math.Min(width, x + Side); x < xe; x++)
                        if (seen[y * width + x]) { any = true; break; }
                clear[r * columns + c] = !any;
            }
        return new ClearCells(width, height, columns, rows, clear);
    }
}
