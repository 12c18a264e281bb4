using Orvanta.Engine;

namespace Orvanta.Host.Services;

public static partial class HostSpecial
{
    /// <summary>The cards, each repeated by its count, shuffled; null when there is nothing to deal.</summary>
    public static List<int>? getCardIds(List<int> cards, List<int> counts)
    {
        if (cards.Count == 0)
            return null;
        if (counts.Count < cards.Count)
            throw new ArgumentException($"getCardIds: {cards.Count} cards but only {counts.Count} counts");
        var total = 0;
        for (var i = 0; i < cards.Count; i++)
            total += NonNegative(counts[i], nameof(getCardIds));
        if (total < 1)
            return null;
        var dealt = new List<int>(total);
        for (var i = 0; i < cards.Count; i++)
        {
            for (var k = 0; k < counts[i]; k++)
                dealt.Add(cards[i]);
        }
        return Shuffle(dealt);
    }

    public static List<string> GetRandomArray(List<string> list) => Shuffle(list);

    /// <summary>a copies of the first sprite, b of the second, ... f of the sixth, shuffled; null
    /// when every count is 0.</summary>
    public static List<Sprite>? getSprites(List<Sprite> sprites, int a, int b, int c, int d, int e, int f)
    {
        Span<int> counts = [a, b, c, d, e, f];
        var total = 0;
        foreach (var n in counts)
            total += NonNegative(n, nameof(getSprites));
        if (total < 1)
            return null;
        var items = new List<Sprite>(total);
        for (var i = 0; i < counts.Length; i++)
        {
            if (counts[i] <= 0)
                continue;
            if (i >= sprites.Count)
                throw new ArgumentException($"getSprites: a count for sprite {i + 1} but the list holds {sprites.Count}");
            for (var k = 0; k < counts[i]; k++)
                items.Add(sprites[i]);
        }
        return GetDisruptedItems(items);
    }

    internal static List<Sprite> GetDisruptedItems(List<Sprite> items) => Shuffle(items);

    /// <summary>A shuffled copy, seeded with the millisecond of the local clock: two shuffles in
    /// the same millisecond agree. Each of n rounds swaps two distinct positions.</summary>
    internal static List<T> Shuffle<T>(List<T> source) => Shuffle(source, DateTime.Now.Millisecond);

    internal static List<T> Shuffle<T>(List<T> source, int millisecond)
    {
        var copy = new List<T>(source);
        var n = copy.Count;
        // one element has no second position to swap with; it comes back as it is
        if (n < 2)
            return copy;
        var random = new Random(millisecond);
        for (var round = 0; round < n; round++)
        {
            var p = random.Next(0, n);
            int q;
            do
                q = random.Next(0, n);
            while (q == p);
            (copy[p], copy[q]) = (copy[q], copy[p]);
        }
        return copy;
    }

    private static int NonNegative(int count, string what)
        => count >= 0 ? count : throw new ArgumentException(what + ": a count cannot be negative (" + count + ")");
}
