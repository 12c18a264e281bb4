using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Keeps the last frame whole in the backend's layer and draws again only what changed.
/// A frame's drawing calls are recorded, not sent; at its end they are compared with the frame
/// before. Every call that changed, appeared or went away damages the window pixels it could reach,
/// then and now (clip applied); the layer is repaired inside each damaged rectangle alone, drawing
/// there every call that reaches it, in order, cut to the rectangle, and is then shown with one
/// copy. Inside the rectangle that gives the pixels drawing every call gives, and outside it
/// nothing changed, so the picture is exact. A repair starts at the last call that hides the whole
/// rectangle (an opaque quad), or at the first of the last opaque quads that hide it together as
/// rows or columns (a reel's cells), since nothing under them shows. A change of background or window size,
/// or damage over most of the window, draws the layer again whole.</summary>
public sealed class LayerCache : IRenderer
{
    /// <summary>A screen is worth a layer when drawing it covers this many windows' worth of pixels:
    /// showing the layer costs about one.</summary>
    public const float MinLayerScreens = 1.5f;

    /// <summary>Damage over this share of the window draws the layer again whole: repairing that
    /// much region by region costs about as much, and more passes.</summary>
    public const float FullRedrawShare = 0.5f;

    /// <summary>After this many frames in a row that changed all over, frames are drawn straight
    /// to the window (no copy) until one changes less.</summary>
    public const int ChurnFrames = 3;

    private const int MaxClipDepth = 32;
    private const int MaxRegions = 16;
    // calls skipped at most on either side to find the two frames in step again
    private const int Lookahead = 4;

    private readonly ILayerRenderer _backend;
    private DrawCommand[] _current = new DrawCommand[512];
    private DrawCommand[] _previous = new DrawCommand[512];
    private int[] _currentText = new int[2048];
    private int[] _previousText = new int[2048];
    private int _count;
    private int _previousCount;
    private int _textCount;
    private Color _background;
    private Color _previousBackground;
    private bool _hasPrevious;
    private PixelBox _previousScreen;
    private float _screenArea = 1f;
    private Vector2 _screenSize = Vector2.One;
    private PixelBox _screen = new(0, 0, 1, 1);

    // the clips open while recording, each cut to those under it
    private readonly Rect[] _recordClips = new Rect[MaxClipDepth];
    private int _recordDepth;

    private bool _layerValid;
    private int _layerStamp;
    private int _changedAllOver;

    // what this frame changed, and where the layer differs from this frame (drawn over its copy)
    private readonly PixelBox[] _damage = new PixelBox[MaxRegions];
    private int _damageCount;
    private readonly PixelBox[] _stale = new PixelBox[MaxRegions];
    private int _staleCount;
    private readonly PixelBox[] _parts = new PixelBox[64];

    // while repairing: the clips open in the frame at a call (indices of their PushClip) and those sent
    private readonly int[] _openClips = new int[MaxClipDepth];
    private readonly int[] _sentClips = new int[MaxClipDepth];
    private int _sentDepth;

    public LayerCache(ILayerRenderer backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
    }

    public IFontMetrics Metrics => _backend.Metrics;

    /// <summary>Frames shown from the kept layer.</summary>
    public long FramesFromLayer { get; private set; }

    /// <summary>How often the layer was drawn whole.</summary>
    public long LayersDrawn { get; private set; }

    /// <summary>Damaged rectangles repaired in the layer, in all.</summary>
    public long RegionsRepaired { get; private set; }

    /// <summary>Window pixels repaired in the last frame (0 when it was shown as it was, or drawn whole).</summary>
    public long PixelsRepaired { get; private set; }

    /// <summary>Drawing calls the layer holds now: the whole last frame (0: none kept).</summary>
    public int LayerCalls { get; private set; }

    /// <summary>Calls sent to the backend in the last frame, the layer's own copy not counted.</summary>
    public int CallsDrawn { get; private set; }

    /// <summary>The window's size, which bounds what a call can reach; set before each frame.</summary>
    public void SetScreenSize(int width, int height)
    {
        _screenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        _screenArea = _screenSize.X * _screenSize.Y;
        _screen = new PixelBox(0, 0, (int)_screenSize.X, (int)_screenSize.Y);
    }

    public void BeginFrame(Color background)
    {
        _background = background;
        _count = 0;
        _textCount = 0;
        _recordDepth = 0;
    }

    public void DrawQuad(Texture2D? texture, in Quad quad, Color32 tint, BlendMode blend)
    {
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Quad;
        c.Asset = texture;
        c.AssetVersion = texture?.Version ?? 0;
        c.Quad = quad;
        c.Tint = tint;
        c.Blend = blend;
        c.TextStart = 0;
        c.TextLength = 0;
        c.PixelSize = 0;
        var min = Vector2.Min(Vector2.Min(quad.BottomLeft, quad.TopLeft), Vector2.Min(quad.TopRight, quad.BottomRight));
        var max = Vector2.Max(Vector2.Max(quad.BottomLeft, quad.TopLeft), Vector2.Max(quad.TopRight, quad.BottomRight));
        var size = Vector2.Min(max, _screenSize) - Vector2.Max(min, Vector2.Zero);
        c.Area = size.X > 0 && size.Y > 0 ? size.X * size.Y : 0f;
        SetClip(ref c);
        c.Box = Cut(PixelBox.Reached(min.X, min.Y, max.X, max.Y), in c);
        c.BoxKnown = true;
    }

    public void DrawText(Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint)
    {
        if (codepoints.IsEmpty)
            return;
        if (_textCount + codepoints.Length > _currentText.Length)
            Array.Resize(ref _currentText, Math.Max(_currentText.Length * 2, _textCount + codepoints.Length));
        codepoints.CopyTo(_currentText.AsSpan(_textCount));
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Text;
        c.Asset = font;
        c.AssetVersion = 0;
        c.Quad = new Quad { BottomLeft = topLeft };
        c.Tint = tint;
        c.Blend = BlendMode.Alpha;
        c.TextStart = _textCount;
        c.TextLength = codepoints.Length;
        c.PixelSize = pixelSize;
        // glyphs are about 0.6 of the size wide: a line's box
        c.Area = Math.Min(_screenArea, codepoints.Length * pixelSize * pixelSize * 0.6f);
        SetClip(ref c);
        // measured only when needed: most texts are the same as in the frame before
        c.BoxKnown = false;
        _textCount += codepoints.Length;
    }

    public void PushClip(Rect screenRect)
    {
        ref var c = ref Next();
        c = default;
        c.Kind = DrawCommandKind.PushClip;
        c.Quad = DrawCommand.FromClip(screenRect);
        if (_recordDepth < MaxClipDepth)
            _recordClips[_recordDepth] = _recordDepth == 0 ? screenRect : Intersect(_recordClips[_recordDepth - 1], screenRect);
        _recordDepth++;
    }

    public void PopClip()
    {
        ref var c = ref Next();
        c = default;
        c.Kind = DrawCommandKind.PopClip;
        if (_recordDepth > 0)
            _recordDepth--;
    }

    private ref DrawCommand Next()
    {
        if (_count == _current.Length)
            Array.Resize(ref _current, _current.Length * 2);
        return ref _current[_count++];
    }

    private void SetClip(ref DrawCommand c)
    {
        c.Clipped = _recordDepth > 0;
        c.Clip = c.Clipped ? _recordClips[Math.Min(_recordDepth, MaxClipDepth) - 1] : default;
    }

    // the same cut the backends make, so a clip compares and bounds as they see it
    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }

    private PixelBox Cut(PixelBox box, in DrawCommand c)
    {
        box = box.Intersect(_screen);
        return c.Clipped ? box.Intersect(_backend.ClipPixels(c.Clip) ?? PixelBox.ClipOuter(c.Clip)) : box;
    }

    private void EnsureBox(ref DrawCommand c, int[] text)
    {
        if (c.BoxKnown)
            return;
        // a line drawn down from its top left, glyphs reaching up to half a size beyond their advances
        var codepoints = text.AsSpan(c.TextStart, c.TextLength);
        var font = (Font?)c.Asset;
        var size = c.PixelSize;
        var width = 0f;
        var multiline = false;
        foreach (var cp in codepoints)
        {
            multiline |= cp == '\n';
            width += Math.Max(0f, _backend.Metrics.Advance(font, cp, size));
        }
        var left = c.Quad.BottomLeft.X - size * 0.5f;
        var top = c.Quad.BottomLeft.Y + size * 0.5f;
        c.Box = multiline
            ? Cut(_screen, in c)
            : Cut(PixelBox.Reached(left, top - size * 2f, left + width + size, top), in c);
        c.BoxKnown = true;
    }

    public void EndFrame()
    {
        var comparable = _hasPrevious && _background == _previousBackground && _screen == _previousScreen;
        var damaged = comparable ? FindDamage() : long.MaxValue;
        for (var i = 0; i < _count; i++)
        {
            if (_current[i].Kind == DrawCommandKind.Text)
                EnsureBox(ref _current[i], _currentText);
        }
        var changedAllOver = damaged > FullRedrawShare * _screenArea;
        _changedAllOver = changedAllOver ? _changedAllOver + 1 : 0;
        PixelsRepaired = 0;
        CallsDrawn = 0;

        if (_layerValid && (_layerStamp != _backend.LayerStamp || !comparable))
            DropLayer();
        if (Area() < MinLayerScreens * _screenArea || _changedAllOver >= ChurnFrames)
        {
            DropLayer();
        }
        else if (!_layerValid || changedAllOver)
        {
            DrawWholeLayer();
        }
        else
        {
            for (var k = 0; k < _damageCount; k++)
                AddBox(_stale, ref _staleCount, _damage[k]);
            var stale = Sum(_stale, _staleCount);
            if (stale > FullRedrawShare * _screenArea)
                DrawWholeLayer();
            // what stopped changing, or damage spread over more than it changes now, goes into the
            // layer; what goes on changing is drawn over its copy, so the layer is not drawn into
            // and then read back within one frame
            else if (stale > 2 * damaged)
                RepairLayer();
        }

        if (_layerValid)
        {
            // the copy and the repairs cover the window: a clear would only be drawn over
            _backend.BeginFrameOverLayer(_background);
            // what is drawn again over the copy is left out of it
            _backend.DrawLayer(CopiedParts());
            FramesFromLayer++;
            for (var k = 0; k < _staleCount; k++)
            {
                Repair(_stale[k], split: true);
                PixelsRepaired += _stale[k].Area;
            }
            RegionsRepaired += _staleCount;
        }
        else
        {
            _backend.BeginFrame(_background);
            CallsDrawn = Replay();
        }
        _backend.EndFrame();

        (_current, _previous) = (_previous, _current);
        (_currentText, _previousText) = (_previousText, _currentText);
        _previousCount = _count;
        _previousBackground = _background;
        _previousScreen = _screen;
        _hasPrevious = true;
        // the previous frame's assets stay referenced only as long as the next frame needs them
        for (var i = _count; i < _current.Length && _current[i].Asset is not null; i++)
            _current[i].Asset = null;
    }

    /// <summary>The window without the stale rectangles, in bands from the bottom: each band the
    /// gaps between the rectangles that span it. The whole window when there are too many parts.</summary>
    private ReadOnlySpan<PixelBox> CopiedParts()
    {
        if (_staleCount == 0)
        {
            _parts[0] = _screen;
            return _parts.AsSpan(0, 1);
        }
        Span<int> edges = stackalloc int[2 * MaxRegions + 2];
        var n = 0;
        edges[n++] = _screen.YMin;
        edges[n++] = _screen.YMax;
        for (var k = 0; k < _staleCount; k++)
        {
            edges[n++] = Math.Clamp(_stale[k].YMin, _screen.YMin, _screen.YMax);
            edges[n++] = Math.Clamp(_stale[k].YMax, _screen.YMin, _screen.YMax);
        }
        var ys = edges[..n];
        ys.Sort();
        Span<(int From, int To)> spans = stackalloc (int, int)[MaxRegions];
        var count = 0;
        for (var e = 0; e + 1 < ys.Length; e++)
        {
            var (y0, y1) = (ys[e], ys[e + 1]);
            if (y0 == y1)
                continue;
            var m = 0;
            for (var k = 0; k < _staleCount; k++)
            {
                var r = _stale[k];
                if (r.YMin <= y0 && r.YMax >= y1 && r.XMax > r.XMin)
                    spans[m++] = (r.XMin, r.XMax);
            }
            spans[..m].Sort();
            var x = _screen.XMin;
            for (var i = 0; i <= m; i++)
            {
                var until = i < m ? Math.Min(spans[i].From, _screen.XMax) : _screen.XMax;
                if (until > x)
                {
                    if (count == _parts.Length)
                    {
                        _parts[0] = _screen;
                        return _parts.AsSpan(0, 1);
                    }
                    _parts[count++] = new PixelBox(x, y0, until, y1);
                }
                if (i < m)
                    x = Math.Max(x, spans[i].To);
            }
        }
        return _parts.AsSpan(0, count);
    }

    private float Area()
    {
        var sum = 0f;
        for (var i = 0; i < _count; i++)
            sum += _current[i].Area;
        return sum;
    }

    private static bool IsDrawing(in DrawCommand c) => c.Kind is DrawCommandKind.Quad or DrawCommandKind.Text;

    private static int NextDrawing(DrawCommand[] list, int count, int from)
    {
        while (from < count && !IsDrawing(list[from]))
            from++;
        return from;
    }

    /// <summary>Pairs the calls of this frame with the last one's in order, letting a few go unpaired
    /// to find the two in step again, and gathers what each unpaired or changed call reaches, then
    /// and now, into <see cref="_damage"/>; returns the pixels damaged.</summary>
    private long FindDamage()
    {
        _damageCount = 0;
        var i = NextDrawing(_previous, _previousCount, 0);
        var j = NextDrawing(_current, _count, 0);
        while (i < _previousCount && j < _count)
        {
            if (Same(i, j))
            {
                if (!_current[j].BoxKnown)
                {
                    _current[j].Box = _previous[i].Box;
                    _current[j].BoxKnown = true;
                }
                i = NextDrawing(_previous, _previousCount, i + 1);
                j = NextDrawing(_current, _count, j + 1);
                continue;
            }
            int ahead = j, behind = i, skip;
            for (skip = 1; skip <= Lookahead; skip++)
            {
                ahead = NextDrawing(_current, _count, ahead + 1);
                behind = NextDrawing(_previous, _previousCount, behind + 1);
                if (ahead < _count && Same(i, ahead) || behind < _previousCount && Same(behind, j))
                    break;
            }
            if (skip <= Lookahead && ahead < _count && Same(i, ahead))
            {
                // calls that came in
                for (; j < ahead; j = NextDrawing(_current, _count, j + 1))
                    DamageCurrent(j);
            }
            else if (skip <= Lookahead)
            {
                // calls that went
                for (; i < behind; i = NextDrawing(_previous, _previousCount, i + 1))
                    AddDamage(_previous[i].Box);
            }
            else
            {
                AddDamage(_previous[i].Box);
                DamageCurrent(j);
                i = NextDrawing(_previous, _previousCount, i + 1);
                j = NextDrawing(_current, _count, j + 1);
            }
        }
        for (; i < _previousCount; i = NextDrawing(_previous, _previousCount, i + 1))
            AddDamage(_previous[i].Box);
        for (; j < _count; j = NextDrawing(_current, _count, j + 1))
            DamageCurrent(j);

        return Sum(_damage, _damageCount);
    }

    private static long Sum(PixelBox[] boxes, int count)
    {
        long area = 0;
        for (var k = 0; k < count; k++)
            area += boxes[k].Area;
        return area;
    }

    private bool Same(int previous, int current) => _current[current].SameAs(_previous[previous], _currentText, _previousText);

    private void DamageCurrent(int index)
    {
        EnsureBox(ref _current[index], _currentText);
        AddDamage(_current[index].Box);
    }

    private void AddDamage(PixelBox box) => AddBox(_damage, ref _damageCount, box);

    /// <summary>Adds a rectangle to a list, merged with one it overlaps when the two as one waste no
    /// more than they share; regions far apart (five reels) stay apart.</summary>
    private static void AddBox(PixelBox[] list, ref int count, PixelBox box)
    {
        if (box.IsEmpty)
            return;
        for (var k = 0; k < count;)
        {
            var e = list[k];
            if (e.Contains(box))
                return;
            var union = e.Union(box);
            if (union.Area <= e.Area + box.Area)
            {
                list[k] = list[--count];
                box = union;
                k = 0;
                continue;
            }
            k++;
        }
        if (count < list.Length)
        {
            list[count++] = box;
            return;
        }
        // full: grow the one that grows least
        var best = 0;
        var bestGrowth = long.MaxValue;
        for (var k = 0; k < count; k++)
        {
            var growth = list[k].Union(box).Area - list[k].Area;
            if (growth < bestGrowth)
                (best, bestGrowth) = (k, growth);
        }
        list[best] = list[best].Union(box);
    }

    private void DrawWholeLayer()
    {
        _staleCount = 0;
        if (!_backend.BeginLayer(clearFirst: true, _background))
        {
            DropLayer();
            return;
        }
        CallsDrawn = Replay();
        _backend.EndLayer();
        LayersDrawn++;
        _layerValid = true;
        _layerStamp = _backend.LayerStamp;
        LayerCalls = _count;
    }

    /// <summary>Mends the layer where it is stale, so it holds this frame whole.</summary>
    private void RepairLayer()
    {
        if (!_backend.BeginLayer(clearFirst: false, _background))
        {
            DropLayer();
            return;
        }
        for (var k = 0; k < _staleCount; k++)
        {
            Repair(_stale[k], split: true);
            PixelsRepaired += _stale[k].Area;
        }
        RegionsRepaired += _staleCount;
        _staleCount = 0;
        _backend.EndLayer();
        LayerCalls = _count;
    }

    /// <summary>Draws the frame again inside one rectangle of the layer, from the last call that
    /// hides all of it, or the first of the last opaque rows or columns that do together; when
    /// they hide most of it, that part starts there and the edges left over (a clip's partial
    /// pixels) are repaired on their own.</summary>
    private void Repair(PixelBox region, bool split)
    {
        var start = -1;
        var cover = default(PixelBox);
        Span<(int, int)> rowPieces = stackalloc (int, int)[MaxRegions];
        Span<(int, int)> columnPieces = stackalloc (int, int)[MaxRegions];
        var rows = new CoverStack(region, rows: true, rowPieces);
        var columns = new CoverStack(region, rows: false, columnPieces);
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var c = ref _current[i];
            if (!IsDrawing(c) || !c.Box.Overlaps(region) || !Hides(in c))
                continue;
            var covered = Covered(in c).Intersect(region);
            var found = Enough(covered, region, split) ? covered
                : rows.Add(covered, out var byRows) && Enough(byRows, region, split) ? byRows
                : columns.Add(covered, out var byColumns) && Enough(byColumns, region, split) ? byColumns
                : default;
            if (found.IsEmpty)
                continue;
            start = i;
            cover = found;
            break;
        }
        if (start < 0)
        {
            RepairFrom(0, region, clear: true);
            return;
        }
        RepairFrom(start, cover, clear: false);
        if (cover == region)
            return;
        // what the cover leaves of the rectangle: below, above, then left and right between them
        Span<PixelBox> rest =
        [
            new(region.XMin, region.YMin, region.XMax, cover.YMin),
            new(region.XMin, cover.YMax, region.XMax, region.YMax),
            new(region.XMin, cover.YMin, cover.XMin, cover.YMax),
            new(cover.XMax, cover.YMin, region.XMax, cover.YMax),
        ];
        foreach (var piece in rest)
        {
            if (!piece.IsEmpty)
                Repair(piece, split: false);
        }
    }

    /// <summary>Whether a hidden rectangle is worth starting the repair at: all of the region, or
    /// when split, most of it.</summary>
    private static bool Enough(PixelBox cover, PixelBox region, bool split)
        => !cover.IsEmpty && (cover == region || split && cover.Area * 2 >= region.Area);

    /// <summary>Whether the call leaves nothing of what lies under it wherever it certainly draws.</summary>
    private static bool Hides(in DrawCommand c)
        => c.Kind == DrawCommandKind.Quad && c.Blend == BlendMode.Alpha && c.Tint.A == 255 && c.Quad.IsAxisAligned
            && (c.Asset is null || ((Texture2D)c.Asset).IsOpaque);

    private PixelBox Covered(in DrawCommand c)
    {
        var min = Vector2.Min(c.Quad.BottomLeft, c.Quad.TopRight);
        var max = Vector2.Max(c.Quad.BottomLeft, c.Quad.TopRight);
        var box = PixelBox.Covered(min.X, min.Y, max.X, max.Y).Intersect(_screen);
        // without the backend's own rounding, only what a clip lets through however it is rounded
        return c.Clipped ? box.Intersect(_backend.ClipPixels(c.Clip) ?? PixelBox.ClipInner(c.Clip)) : box;
    }

    private void RepairFrom(int start, PixelBox region, bool clear)
    {
        _backend.Limit(region, clear, _background);
        var open = 0;
        _sentDepth = 0;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var c = ref _current[i];
            switch (c.Kind)
            {
                case DrawCommandKind.PushClip:
                    if (open < MaxClipDepth)
                        _openClips[open] = i;
                    open++;
                    break;
                case DrawCommandKind.PopClip:
                    if (open > 0)
                        open--;
                    break;
                default:
                    if (i < start || !c.Box.Overlaps(region))
                        break;
                    SendClips(Math.Min(open, MaxClipDepth));
                    Send(in c);
                    CallsDrawn++;
                    break;
            }
        }
        SendClips(0);
    }

    /// <summary>Makes the clips open in the backend the call's own, sent as the frame opened them, so
    /// the backend cuts them to one exactly as when it drew the frame whole.</summary>
    private void SendClips(int open)
    {
        var same = 0;
        while (same < _sentDepth && same < open && _sentClips[same] == _openClips[same])
            same++;
        for (; _sentDepth > same; _sentDepth--)
            _backend.PopClip();
        for (; _sentDepth < open; _sentDepth++)
        {
            _sentClips[_sentDepth] = _openClips[_sentDepth];
            _backend.PushClip(DrawCommand.ClipRect(_current[_openClips[_sentDepth]].Quad));
        }
    }

    private void Send(in DrawCommand c)
    {
        if (c.Kind == DrawCommandKind.Quad)
            _backend.DrawQuad((Texture2D?)c.Asset, c.Quad, c.Tint, c.Blend);
        else
            _backend.DrawText((Font?)c.Asset, _currentText.AsSpan(c.TextStart, c.TextLength), c.Quad.BottomLeft, c.PixelSize, c.Tint);
    }

    private void DropLayer()
    {
        _layerValid = false;
        _staleCount = 0;
        LayerCalls = 0;
    }

    /// <summary>Sends the whole frame to the backend; returns how many calls were sent.</summary>
    private int Replay()
    {
        var pushed = 0;
        var drawn = 0;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var c = ref _current[i];
            switch (c.Kind)
            {
                case DrawCommandKind.PushClip:
                    _backend.PushClip(DrawCommand.ClipRect(c.Quad));
                    pushed++;
                    break;
                case DrawCommandKind.PopClip:
                    if (pushed > 0)
                    {
                        _backend.PopClip();
                        pushed--;
                    }
                    break;
                default:
                    Send(in c);
                    drawn++;
                    break;
            }
        }
        for (; pushed > 0; pushed--)
            _backend.PopClip();
        return drawn;
    }
}
