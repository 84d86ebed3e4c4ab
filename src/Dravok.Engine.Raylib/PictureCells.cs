namespace Dravok.Engine.Raylib;

/// <summary>
/// The parts of a canvas picture something was drawn in, as cells of <see cref="Cell"/> window pixels,
/// so only those are laid over the window: a HUD spread from the top to the bottom leaves most of the
/// window between empty, and a software GL pays for every pixel it blends, empty or not.
/// </summary>
public sealed class PictureCells
{
    public const int Cell = 32;

    private readonly int _cols, _rows, _width, _height;
    private readonly bool[] _marked;
    // cells already in a rect, kept between calls: the rects are read for every picture every frame
    private readonly bool[] _done;

    public PictureCells(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _cols = (_width + Cell - 1) / Cell;
        _rows = (_height + Cell - 1) / Cell;
        _marked = new bool[_cols * _rows];
        _done = new bool[_marked.Length];
    }

    public bool Empty { get; private set; } = true;

    public void Clear()
    {
        Array.Clear(_marked);
        Empty = true;
    }

    /// <summary>Marks every cell the window rect touches.</summary>
    public void Mark(float x, float y, float w, float h)
    {
        if (w <= 0 || h <= 0 || float.IsNaN(x + y + w + h)) return;
        int c0 = Math.Clamp((int)MathF.Floor(x / Cell), 0, _cols), c1 = Math.Clamp((int)MathF.Ceiling((x + w) / Cell), 0, _cols);
        int r0 = Math.Clamp((int)MathF.Floor(y / Cell), 0, _rows), r1 = Math.Clamp((int)MathF.Ceiling((y + h) / Cell), 0, _rows);
        for (int r = r0; r < r1; r++)
            for (int c = c0; c < c1; c++)
            {
                _marked[r * _cols + c] = true;
                Empty = false;
            }
    }

    /// <summary>
    /// The marked parts as window rects (x, y, w, h), cut to the window: runs of marked cells along each
    /// row, a run joined with the same run on the rows below.
    /// </summary>
    public void Rects(List<(int x, int y, int w, int h)> into)
    {
        into.Clear();
        if (Empty) return;
        var done = _done;
        Array.Clear(done);
        for (int r = 0; r < _rows; r++)
        {
            int c = 0;
            while (c < _cols)
            {
                if (!_marked[r * _cols + c] || done[r * _cols + c]) { c++; continue; }
                int start = c;
                while (c < _cols && _marked[r * _cols + c] && !done[r * _cols + c]) c++;
                int end = c;
                int bottom = r + 1;
                while (bottom < _rows && SameRun(bottom, start, end)) bottom++;
                for (int rr = r; rr < bottom; rr++)
                    for (int cc = start; cc < end; cc++) done[rr * _cols + cc] = true;
                int x = start * Cell, y = r * Cell;
                into.Add((x, y, Math.Min(end * Cell, _width) - x, Math.Min(bottom * Cell, _height) - y));
            }
        }
    }

    // the same cells marked and not yet taken, and the run ends there on both sides
    private bool SameRun(int row, int start, int end)
    {
        for (int c = start; c < end; c++)
            if (!_marked[row * _cols + c]) return false;
        bool leftOpen = start > 0 && _marked[row * _cols + start - 1];
        bool rightOpen = end < _cols && _marked[row * _cols + end];
        return !leftOpen && !rightOpen;
    }
}
