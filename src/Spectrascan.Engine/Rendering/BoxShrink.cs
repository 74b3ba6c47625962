namespace Spectrascan.Engine;

/// <summary>
/// Shrinks rows as they come into a copy at most <c>width</c> pixels wide, each pixel the mean of
/// its box of source pixels (the same boxes as the catalogue's card pictures use). A copy that would
/// be taller than <c>maxHeight</c> (only a picture of a shape no camera takes: a strip a few pixels
/// wide and millions tall) is squeezed to that height instead of keeping its shape.
/// </summary>
public sealed class BoxShrink
{
    private readonly int _sw, _sh, _channels, _w, _h;
    private readonly int[] _column;   // source x -> copy x
    private readonly int[] _span;     // copy x -> number of source columns
    private readonly int[] _sums;
    private readonly byte[] _pixels;
    private int _y, _rowsInBox;

    /// <param name="pixels">Gives the copy's pixel array of that length (zeroed); a plain new array when null.</param>
    public BoxShrink(int sourceWidth, int sourceHeight, int channels, int width, Func<int, byte[]>? pixels = null, int maxHeight = int.MaxValue)
    {
        _sw = sourceWidth;
        _sh = sourceHeight;
        _channels = channels;
        if (sourceWidth <= width) { _w = sourceWidth; _h = sourceHeight; }
        else { _w = width; _h = Math.Max(1, (int)Math.Round((double)sourceHeight * width / sourceWidth)); }
        _h = Math.Min(_h, Math.Max(1, maxHeight));
        _column = new int[_sw];
        _span = new int[_w];
        for (int x = 0; x < _w; x++)
        {
            int sx0 = (int)((long)x * _sw / _w), sx1 = Math.Max(sx0 + 1, (int)((long)(x + 1) * _sw / _w));
            for (int sx = sx0; sx < sx1 && sx < _sw; sx++) _column[sx] = x;
            _span[x] = sx1 - sx0;
        }
        _sums = new int[_w * 3];
        _pixels = pixels?.Invoke(_w * _h * 4) ?? new byte[_w * _h * 4];
    }

    private int BoxEnd(int y) => Math.Max((int)((long)y * _sh / _h) + 1, (int)((long)(y + 1) * _sh / _h));

    /// <summary>The next source row, top first (RGB or RGBA as given; alpha is left out).</summary>
    public void Add(ReadOnlySpan<byte> row)
    {
        if (_y >= _h) return;
        for (int sx = 0, i = 0; sx < _sw; sx++, i += _channels)
        {
            int o = _column[sx] * 3;
            _sums[o] += row[i];
            _sums[o + 1] += row[i + 1];
            _sums[o + 2] += row[i + 2];
        }
        _rowsInBox++;
        int source = (int)((long)_y * _sh / _h) + _rowsInBox;
        if (source < BoxEnd(_y)) return;
        int d = _y * _w * 4;
        for (int x = 0; x < _w; x++)
        {
            int n = _span[x] * _rowsInBox;
            _pixels[d + x * 4] = (byte)(_sums[x * 3] / n);
            _pixels[d + x * 4 + 1] = (byte)(_sums[x * 3 + 1] / n);
            _pixels[d + x * 4 + 2] = (byte)(_sums[x * 3 + 2] / n);
            _pixels[d + x * 4 + 3] = 255;
        }
        Array.Clear(_sums);
        _rowsInBox = 0;
        _y++;
    }

    public Texture Result => _y < _h ? throw new InvalidDataException("the picture ended before its last row") : new Texture(_w, _h, _pixels);
}
