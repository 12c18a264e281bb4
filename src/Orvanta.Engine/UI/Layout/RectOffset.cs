/*
 * Holds whole-number insets for four edges, which LayoutGroup adds to its content's size and start
 * position; the sums per axis are worked out on each read, so they follow later edits.
 */
namespace Orvanta.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle. A template copy gets its own.</summary>
public sealed class RectOffset : ITemplateCopyable
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    /// <summary>
    /// The edges stay settable, so the copy is a new object and editing one leaves the other
    /// unchanged.
    /// </summary>
    public object CopyForTemplate(CopyContext context) => new RectOffset(Left, Right, Top, Bottom);

    public override string ToString() => $"(l {Left}, r {Right}, t {Top}, b {Bottom})";
}
