using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Keeps what frames have in common in the backend's layer, so a screen that did not
/// change is not drawn from scratch each frame. A frame's drawing calls are recorded, not sent;
/// at its end they are compared, call by call, with the frame before. The longest run from the
/// start that both share (the screen's still background, panels, texts) goes into the layer
/// once, and calls above it join once they have stayed the same a while; while the following
/// frames begin with exactly the same calls the layer is shown with one copy and only the rest
/// is drawn. Any difference inside the run (a moved or recoloured quad, a new text, a texture
/// whose pixels changed, a clip, the order, the window size) means the layer is stale and is
/// drawn again, so what is shown is what drawing every call shows.</summary>
public sealed class LayerCache : IRenderer
{
    /// <summary>A run is worth a layer when drawing it covers this many windows' worth of
    /// pixels: showing the layer costs about one.</summary>
    public const float MinLayerScreens = 1.5f;

    /// <summary>A kept layer grows over calls beyond it that stayed the same this many frames:
    /// what changes more often (a blinking light, a counter) stays out of it and does not have
    /// the whole layer drawn again each time.</summary>
    public const int GrowAfterFrames = 15;

    private const int MaxClipDepth = 32;
    private const int History = 32;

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
    private float _screenArea = 1f;
    private Vector2 _screenSize;

    // the run of calls the layer holds: the first _layerCount of every frame since it was drawn
    private bool _layerValid;
    private int _layerCount;
    private int _layerStamp;
    private int _layerAge;

    // shared runs of the last frames; a layer that keeps going stale soon after it was drawn
    // waits for longer-lived runs (up to History frames)
    private readonly int[] _shared = new int[History];
    private int _sharedAt;
    private int _sharedFrames;
    private int _requiredFrames = 1;

    private readonly Rect[] _clipStack = new Rect[MaxClipDepth];

    public LayerCache(ILayerRenderer backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
    }

    public IFontMetrics Metrics => _backend.Metrics;

    /// <summary>Frames shown from the kept layer.</summary>
    public long FramesFromLayer { get; private set; }

    /// <summary>How often the layer was drawn from scratch.</summary>
    public long LayersDrawn { get; private set; }

    /// <summary>Drawing calls the layer holds now (0: none kept).</summary>
    public int LayerCalls => _layerValid ? _layerCount : 0;

    /// <summary>Calls sent to the backend in the last frame, the layer's own copy not counted.</summary>
    public int CallsDrawn { get; private set; }

    /// <summary>The window's size, which bounds what a call can cost; set before each frame.</summary>
    public void SetScreenSize(int width, int height)
    {
        _screenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        _screenArea = _screenSize.X * _screenSize.Y;
    }

    public void BeginFrame(Color background)
    {
        _background = background;
        _count = 0;
        _textCount = 0;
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
        c.Area = QuadArea(quad);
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
        _textCount += codepoints.Length;
    }

    public void PushClip(Rect screenRect)
    {
        ref var c = ref Next();
        c = default;
        c.Kind = DrawCommandKind.PushClip;
        c.Quad = DrawCommand.FromClip(screenRect);
    }

    public void PopClip()
    {
        ref var c = ref Next();
        c = default;
        c.Kind = DrawCommandKind.PopClip;
    }

    private ref DrawCommand Next()
    {
        if (_count == _current.Length)
            Array.Resize(ref _current, _current.Length * 2);
        return ref _current[_count++];
    }

    private float QuadArea(in Quad q)
    {
        var min = Vector2.Max(Vector2.Min(Vector2.Min(q.BottomLeft, q.TopLeft), Vector2.Min(q.TopRight, q.BottomRight)), Vector2.Zero);
        var max = Vector2.Min(Vector2.Max(Vector2.Max(q.BottomLeft, q.TopLeft), Vector2.Max(q.TopRight, q.BottomRight)), _screenSize);
        var size = max - min;
        return size.X > 0 && size.Y > 0 ? size.X * size.Y : 0f;
    }

    public void EndFrame()
    {
        var shared = SharedRun();
        _sharedAt = (_sharedAt + 1) % History;
        _shared[_sharedAt] = shared;
        _sharedFrames = Math.Min(History, _sharedFrames + 1);
        _layerAge++;

        if (_layerValid && _layerStamp != _backend.LayerStamp)
            DropLayer(stale: false);
        else if (_layerValid && shared < _layerCount)
            DropLayer(stale: true);

        if (!_layerValid)
        {
            var run = StableRun(shared, _requiredFrames);
            if (run > 0 && Area(0, run) >= MinLayerScreens * _screenArea)
                DrawLayer(0, run, clearFirst: true);
        }
        else if (StableRun(shared, Math.Max(_requiredFrames, GrowAfterFrames)) is var grown && grown > _layerCount)
        {
            DrawLayer(_layerCount, grown, clearFirst: false);
        }

        _backend.BeginFrame(_background);
        if (_layerValid)
        {
            _backend.DrawLayer();
            FramesFromLayer++;
            CallsDrawn = Replay(_layerCount, _count);
        }
        else
        {
            CallsDrawn = Replay(0, _count);
        }
        _backend.EndFrame();

        (_current, _previous) = (_previous, _current);
        (_currentText, _previousText) = (_previousText, _currentText);
        _previousCount = _count;
        _previousBackground = _background;
        _hasPrevious = true;
        // the previous frame's assets stay referenced only as long as the next frame needs them
        for (var i = _count; i < _current.Length && _current[i].Asset is not null; i++)
            _current[i].Asset = null;
    }

    /// <summary>How many calls from the start this frame has in common with the frame before.</summary>
    private int SharedRun()
    {
        if (!_hasPrevious || _background != _previousBackground)
            return 0;
        var n = Math.Min(_count, _previousCount);
        var current = _current.AsSpan(0, n);
        var previous = _previous.AsSpan(0, n);
        var i = 0;
        while (i < n && current[i].SameAs(previous[i], _currentText, _previousText))
            i++;
        return i;
    }

    /// <summary>The run shared by each of the last <paramref name="frames"/> frames.</summary>
    private int StableRun(int shared, int frames)
    {
        if (frames > _sharedFrames)
            return 0;
        var run = shared;
        for (var k = 1; k < frames; k++)
            run = Math.Min(run, _shared[(_sharedAt - k + History) % History]);
        return run;
    }

    private float Area(int from, int to)
    {
        var sum = 0f;
        for (var i = from; i < to; i++)
            sum += _current[i].Area;
        return sum;
    }

    private void DrawLayer(int from, int to, bool clearFirst)
    {
        if (!_backend.BeginLayer(clearFirst, _background))
        {
            DropLayer(stale: false);
            return;
        }
        Replay(from, to);
        _backend.EndLayer();
        if (clearFirst)
        {
            LayersDrawn++;
            _layerAge = 0;
        }
        _layerValid = true;
        _layerCount = to;
        _layerStamp = _backend.LayerStamp;
    }

    /// <param name="stale">The screen changed under it, rather than the layer being lost (a resize).</param>
    private void DropLayer(bool stale)
    {
        if (_layerValid && stale)
        {
            // a layer gone stale within a few frames was not worth drawing: wait for longer runs
            if (_layerAge < 8)
                _requiredFrames = Math.Min(History, _requiredFrames * 2);
            else if (_layerAge >= 120)
                _requiredFrames = 1;
        }
        _layerValid = false;
        _layerCount = 0;
    }

    /// <summary>Sends calls [from, to) to the backend inside the clips open at <paramref name="from"/>,
    /// and closes what is open at the end; returns how many were sent.</summary>
    private int Replay(int from, int to)
    {
        var depth = 0;
        for (var i = 0; i < from; i++)
        {
            ref readonly var c = ref _current[i];
            if (c.Kind == DrawCommandKind.PushClip)
            {
                if (depth < MaxClipDepth)
                    _clipStack[depth] = DrawCommand.ClipRect(c.Quad);
                depth++;
            }
            else if (c.Kind == DrawCommandKind.PopClip && depth > 0)
            {
                depth--;
            }
        }
        var open = Math.Min(depth, MaxClipDepth);
        for (var i = 0; i < open; i++)
            _backend.PushClip(_clipStack[i]);
        var pushed = open;
        for (var i = from; i < to; i++)
        {
            ref readonly var c = ref _current[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    _backend.DrawQuad((Texture2D?)c.Asset, c.Quad, c.Tint, c.Blend);
                    break;
                case DrawCommandKind.Text:
                    _backend.DrawText((Font?)c.Asset, _currentText.AsSpan(c.TextStart, c.TextLength), c.Quad.BottomLeft, c.PixelSize, c.Tint);
                    break;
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
            }
        }
        for (; pushed > 0; pushed--)
            _backend.PopClip();
        return to - from;
    }
}
