namespace Orvanta.Engine;

/// <summary>Opaque boxes over one region, taken from the last drawn back, that lie side by side
/// along one axis (rows of a vertical list, columns of a horizontal one) and share a span across
/// it: once their pieces along the axis join up from one edge of the region to the other, they
/// hide together the rectangle of that span, as a reel's cells hide the strip under them. The
/// pieces live in a buffer the caller gives, so a frame allocates nothing.</summary>
internal ref struct CoverStack
{
    private readonly PixelBox _region;
    private readonly bool _rows;
    private readonly Span<(int From, int To)> _pieces;
    private int _count;
    private int _acrossMin;
    private int _acrossMax;

    /// <param name="rows">Boxes stacked along y (rows) rather than along x (columns).</param>
    public CoverStack(PixelBox region, bool rows, Span<(int From, int To)> pieces)
    {
        _region = region;
        _rows = rows;
        _pieces = pieces;
    }

    /// <summary>Takes a box (inside the region) into the stack when it shares at least half the
    /// region's span across the axis with those taken so far; true when the stack now hides the
    /// rectangle <paramref name="cover"/>, from one edge of the region to the other.</summary>
    public bool Add(PixelBox box, out PixelBox cover)
    {
        cover = default;
        if (box.IsEmpty)
            return false;
        var (from, to) = _rows ? (box.YMin, box.YMax) : (box.XMin, box.XMax);
        var (acrossMin, acrossMax) = _rows ? (box.XMin, box.XMax) : (box.YMin, box.YMax);
        var width = _rows ? _region.XMax - _region.XMin : _region.YMax - _region.YMin;
        if (_count > 0)
        {
            acrossMin = Math.Max(acrossMin, _acrossMin);
            acrossMax = Math.Min(acrossMax, _acrossMax);
        }
        if ((acrossMax - acrossMin) * 2 < width || !Insert(from, to))
            return false;
        (_acrossMin, _acrossMax) = (acrossMin, acrossMax);
        var (start, end) = _rows ? (_region.YMin, _region.YMax) : (_region.XMin, _region.XMax);
        if (_count != 1 || _pieces[0].From > start || _pieces[0].To < end)
            return false;
        cover = _rows ? new PixelBox(_acrossMin, _region.YMin, _acrossMax, _region.YMax) : new PixelBox(_region.XMin, _acrossMin, _region.XMax, _acrossMax);
        return true;
    }

    /// <summary>Adds a piece, merged with those it touches; false when the buffer is full.</summary>
    private bool Insert(int from, int to)
    {
        var k = 0;
        while (k < _count)
        {
            var p = _pieces[k];
            if (p.To < from || p.From > to)
            {
                k++;
                continue;
            }
            (from, to) = (Math.Min(from, p.From), Math.Max(to, p.To));
            _pieces[k] = _pieces[--_count];
        }
        if (_count == _pieces.Length)
            return false;
        _pieces[_count++] = (from, to);
        return true;
    }
}
