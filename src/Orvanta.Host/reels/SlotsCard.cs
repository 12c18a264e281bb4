using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Slots;

/// <summary>One cell of a slot reel. The view names it "Cell N" after its strip index N and it
/// shows symbol |N| mod n of its picture list, so index i and -i show the same symbol.</summary>
public sealed class SlotsCard : Behaviour
{
    private const string Prefix = "Cell ";

    public Image? image;

    public Text? text;

    // kept while the cell rests in its pool; only ResetSprite replaces it
    [NotCopied] private Sprite[] mMyspriteList = [];
    [NotCopied] private int SpriteListCount;

    /// <summary>The view's by-name message when the cell is given a strip index.</summary>
    public void ScrollCellIndex(int index)
    {
        Span<char> name = stackalloc char[Prefix.Length + 11];
        Prefix.CopyTo(name);
        index.TryFormat(name[Prefix.Length..], out var digits, default, CultureInfo.InvariantCulture);
        name = name[..(Prefix.Length + digits)];

        if (text is not null)
            text.Value = name.ToString();
        if (mMyspriteList.Length == 0 && Transform.Parent?.Parent?.GameObject.GetComponent<SetSlotsPosition>() is { } controller)
            mMyspriteList = controller.mSprit;
        SpriteListCount = mMyspriteList.Length;
        ShowSymbolOf(index);
        GameObject.SetName(name);
    }

    /// <summary>Switches the cell to another picture list, keeping the index its name holds.</summary>
    public void ResetSprite(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        mMyspriteList = sprites;
        SpriteListCount = sprites.Length;
        ShowSymbolOf(IndexOf(GameObject));
    }

    /// <summary>The strip index a name given by <see cref="ScrollCellIndex"/> holds.</summary>
    internal static int IndexOf(GameObject cell)
        => int.Parse(cell.NameSpan[Prefix.Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>Symbol number |index| mod count; long arithmetic so the lowest index has a magnitude too.</summary>
    internal static int SymbolOf(int index, int count) => (int)(Math.Abs((long)index) % count);

    private void ShowSymbolOf(int index)
    {
        if (SpriteListCount == 0 || image is null)
            return;
        image.Sprite = mMyspriteList[SymbolOf(index, SpriteListCount)];
    }
}
