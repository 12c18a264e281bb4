/*
 * Draws a wrapped, aligned text label and reports its preferred size to the layout system. Line
 * breaking is left to two cached TextLayout objects: one follows the rectangle's width and serves
 * drawing, height and caret placement, the other is unwrapped and serves the preferred width. Both
 * are checked against their inputs on each use and rebuilt only on a difference, so no setter has
 * to clear them. The setters for text, font and size also mark the surrounding layout dirty.
 */
using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>A text label: a TTF font by name, a size in canvas units, a colour, an alignment
/// and wrapping. Line breaking is kept until the text, font, size or width changes.</summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    [NotCopied] private TextLayout? _layout;
    /// <summary>
    /// Kept apart from _layout because it is built with wrapping off. With one shared object,
    /// reading the preferred width and then drawing would rebuild the lines each time.
    /// </summary>
    [NotCopied] private TextLayout? _measureLayout;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, so _text is never null and its length can be read
            // without a check.
            value ??= "";
            // Equal content keeps the old string instance. TextLayout compares texts by reference,
            // so storing the new instance would force a rebuild for nothing.
            if (_text == value)
                return;
            _text = value;
            SetLayoutDirty();
        }
    }

    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
                return;
            _font = value;
            SetLayoutDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value)
                return;
            // A negative size such as -5 is stored as 0, and ShouldDraw then skips the label.
            _fontSize = Math.Max(0, value);
            SetLayoutDirty();
        }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value;
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool SupportRichText { get; set; } = true;

    /// <summary>
    /// The default is looked up on each use, so a label without its own font follows a change of
    /// Font.Default at its next layout check.
    /// </summary>
    private Font? EffectiveFont => _font ?? Font.Default;

    private IFontMetrics Metrics
    {
        get
        {
            // Prefers the object's own world, then the current one; with neither, text can still
            // be measured approximately. The metrics object is one of the cached inputs, so lines
            // measured approximately are rebuilt once a renderer's metrics take over.
            var world = GameObject.World ?? World.Current;
            return world is null ? ApproximateFontMetrics.Instance : world.Render.Metrics;
        }
    }

    internal TextLayout CurrentLayout()
    {
        _layout ??= new TextLayout();
        var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        // Read afresh on each call, so a resized rectangle is noticed here without any event.
        var width = RectTransform.Rect.Width;
        var metrics = Metrics;
        var font = EffectiveFont;
        if (!_layout.IsCurrent(_text, font, _fontSize, _lineSpacing, width, wrap, metrics, SupportRichText))
            _layout.Build(_text, font, _fontSize, _lineSpacing, width, wrap, metrics, SupportRichText);
        return _layout;
    }

    internal override bool ShouldDraw => _text.Length > 0 && _fontSize > 0;

    protected override void DrawShape(IRenderer renderer, Vector2 localOffset, Color color)
    {
        var layout = CurrentLayout();
        var r = RectTransform.Rect;
        var lineHeight = layout.LineHeight;
        var visibleLines = layout.LineCount;
        // Only lines that fit whole are drawn, and the last ones are dropped first. Height 50 with
        // 20-unit lines shows 2. The 0.001 absorbs rounding, so a height of 59.999 still shows 3.
        if (VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
            visibleLines = Math.Min(visibleLines, (int)MathF.Floor(r.Height / lineHeight + 0.001f));
        if (visibleLines <= 0)
            return;
        var total = visibleLines * lineHeight;
        // Y grows upwards and total covers only the visible lines, so a truncated block is still
        // aligned. In a rectangle from 0 to 100, a block 40 tall gets its top at 100, 70 or 40 for
        // alignment rows 0, 1 and 2.
        var top = BlockTop(r, total);
        var scale = Transform.LossyScale.Y;
        // The font size is in canvas units; the object's vertical scale converts it, so size 14 at
        // scale 2 is drawn at 28.
        var pixelSize = _fontSize * scale;
        var tint = color.ToColor32();
        var font = EffectiveFont;
        for (var i = 0; i < visibleLines; i++)
        {
            ref readonly var line = ref layout.GetLine(i);
            // An empty line draws nothing but keeps its row, because y is computed from i.
            if (line.Count == 0)
                continue;
            // Each line is placed by its own width: a 60-wide line in a 100-wide rectangle starts
            // 0, 20 or 40 from the left, by alignment column.
            var x = LineLeft(r, line.Width);
            // glyphs are one font size tall: centre them in the taller line box
            var y = top - i * lineHeight - MathF.Max(0f, (lineHeight - _fontSize) * 0.5f);
            var screen = ToScreen(new Vector2(x + localOffset.X, y + localOffset.Y));
            renderer.DrawText(font, layout.LineCodepoints(i), screen, pixelSize, tint);
        }
    }

    /// <summary>
    /// Nothing to prepare in either pass: the preferred sizes are computed when they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            _measureLayout ??= new TextLayout();
            var metrics = Metrics;
            var font = EffectiveFont;
            // The width of 0 is ignored because wrapping is off, so resizing the rectangle does
            // not invalidate this measurement.
            if (!_measureLayout.IsCurrent(_text, font, _fontSize, _lineSpacing, 0, false, metrics, SupportRichText))
                _measureLayout.Build(_text, font, _fontSize, _lineSpacing, 0, false, metrics, SupportRichText);
            return _measureLayout.Width;
        }
    }

    public float FlexibleWidth => -1;
    public float MinHeight => 0;

    /// <summary>The height of all lines wrapped to the current width.</summary>
    public float PreferredHeight => CurrentLayout().Height;

    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The width of the first <paramref name="characters"/> code points of a line (caret placement).</summary>
    internal float MeasurePrefix(int line, int characters)
    {
        var layout = CurrentLayout();
        if (line >= layout.LineCount)
            return 0;
        var cps = layout.LineCodepoints(line);
        var w = 0f;
        var metrics = Metrics;
        var font = EffectiveFont;
        // Counts code points after markup was removed: for "<b>ab</b>", one character measures
        // only "a". A count beyond the line's end gives the full line width.
        for (var i = 0; i < characters && i < cps.Length; i++)
            w += metrics.Advance(font, cps[i], _fontSize);
        return w;
    }

    /// <summary>
    /// Finds the top left corner of the last line's box, counting all lines even when drawing
    /// truncates them. With the block's top at 100 and three lines of 20, the last line's top is
    /// 60.
    /// </summary>
    internal (Vector2 LocalTopLeft, float LineHeight, float Width) LastLinePlacement()
    {
        var layout = CurrentLayout();
        var r = RectTransform.Rect;
        var lineHeight = layout.LineHeight;
        var lines = Math.Max(1, layout.LineCount);
        var total = lines * lineHeight;
        var top = BlockTop(r, total);
        var lastWidth = layout.LineCount == 0 ? 0 : layout.GetLine(layout.LineCount - 1).Width;
        var x = LineLeft(r, lastWidth);
        return (new Vector2(x, top - (lines - 1) * lineHeight), lineHeight, lastWidth);
    }

    /// <summary>The top of a block of lines <paramref name="total"/> tall, placed by the alignment's row.</summary>
    private float BlockTop(Rect r, float total) => ((int)Alignment / 3) switch
    {
        0 => r.YMax,
        1 => r.Y + (r.Height + total) * 0.5f,
        _ => r.Y + total,
    };

    /// <summary>The left end of a line <paramref name="width"/> wide, placed by the alignment's column.</summary>
    private float LineLeft(Rect r, float width) => ((int)Alignment % 3) switch
    {
        0 => r.X,
        1 => r.X + (r.Width - width) * 0.5f,
        _ => r.XMax - width,
    };
}
