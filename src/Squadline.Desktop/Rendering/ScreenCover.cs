using System.Numerics;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Where the interface's opaque fills will cover the field this frame (the enemies' bars over a
/// crowd, the panels). The fills are marked pixel by pixel, so overlapping bars cover together what
/// none covers alone; a square cell counts as covered when all its pixels are. A shape lying wholly
/// in covered cells cannot be seen and need not be sent to the driver. Built by the thread getting
/// the frame ready before the field is gathered, then only read, so the fill threads may share it.
/// </summary>
public sealed class ScreenCover
{
    /// <summary>Cell side in pixels.</summary>
    public const int CELL = 4;

    private int _width, _height, _words, _columns, _rows;
    // One bit a pixel, rows of 64-pixel words.
    private ulong[] _pixels = Array.Empty<ulong>();
    // Covered cells above and to the left of each corner of the grid, so a rectangle is asked in four reads.
    private int[] _sums = Array.Empty<int>();
    private bool _any;

    /// <summary>The picture's size in pixels the cover was made for.</summary>
    public Vector2 Screen { get; private set; }

    /// <summary>Starts an empty cover of a picture of <paramref name="screen"/> pixels.</summary>
    public void Begin(Vector2 screen)
    {
        Screen = screen;
        _width = Math.Max(0, (int)screen.X);
        _height = Math.Max(0, (int)screen.Y);
        _words = (_width + 63) / 64;
        _columns = _width / CELL;
        _rows = _height / CELL;
        int words = _words * _height;
        if (_pixels.Length < words) _pixels = new ulong[words];
        else Array.Clear(_pixels, 0, words);
        if (_sums.Length < (_columns + 1) * (_rows + 1)) _sums = new int[(_columns + 1) * (_rows + 1)];
        _any = false;
    }

    /// <summary>
    /// An opaque fill over the rectangle from <paramref name="min"/> to <paramref name="max"/> (pixel
    /// units): the pixels whose centres lie strictly inside it.
    /// </summary>
    public void Add(Vector2 min, Vector2 max)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - 0.5f) + 1), x1 = Math.Min(_width - 1, (int)MathF.Ceiling(max.X - 0.5f) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y - 0.5f) + 1), y1 = Math.Min(_height - 1, (int)MathF.Ceiling(max.Y - 0.5f) - 1);
        if (x0 > x1 || y0 > y1) return;
        _any = true;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * _words;
            for (int w = x0 >> 6; w <= x1 >> 6; w++)
            {
                int from = Math.Max(x0 - w * 64, 0), to = Math.Min(x1 - w * 64, 63);
                ulong bits = (to == 63 ? ulong.MaxValue : (1UL << (to + 1)) - 1) & ~((1UL << from) - 1);
                _pixels[row + w] |= bits;
            }
        }
    }

    /// <summary>Ends the building: only <see cref="Hides"/> may be asked after it.</summary>
    public void Seal()
    {
        int stride = _columns + 1;
        Array.Clear(_sums, 0, stride * (_rows + 1));
        if (!_any) return;
        const ulong CELL_BITS = (1UL << CELL) - 1;
        for (int cy = 0; cy < _rows; cy++)
        {
            int at = (cy + 1) * stride, run = 0;
            for (int w = 0; w < _words; w++)
            {
                // The pixels of this word covered in all the cell's rows.
                ulong all = ulong.MaxValue;
                for (int y = cy * CELL; y < cy * CELL + CELL && all != 0; y++) all &= _pixels[y * _words + w];
                int first = w * 64 / CELL, last = Math.Min(_columns, (w + 1) * 64 / CELL);
                for (int cx = first; cx < last; cx++)
                {
                    if (all != 0 && ((all >> (cx * CELL - w * 64)) & CELL_BITS) == CELL_BITS) run++;
                    _sums[at + cx + 1] = _sums[at - stride + cx + 1] + run;
                }
            }
        }
    }

    /// <summary>Whether every pixel from <paramref name="min"/> to <paramref name="max"/> lies under the cover.</summary>
    public bool Hides(Vector2 min, Vector2 max)
    {
        if (!_any || !(min.X >= 0f) || !(min.Y >= 0f) || !(max.X >= min.X) || !(max.Y >= min.Y)) return false;
        int x0 = (int)(min.X / CELL), y0 = (int)(min.Y / CELL);
        int x1 = (int)(max.X / CELL) + 1, y1 = (int)(max.Y / CELL) + 1;
        if (x1 > _columns || y1 > _rows) return false;
        int stride = _columns + 1;
        int covered = _sums[y1 * stride + x1] - _sums[y0 * stride + x1] - _sums[y1 * stride + x0] + _sums[y0 * stride + x0];
        return covered == (x1 - x0) * (y1 - y0);
    }
}
