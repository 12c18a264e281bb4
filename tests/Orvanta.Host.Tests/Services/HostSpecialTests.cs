/*
 * Exercises the static helpers of HostSpecial: shuffling, dealing cards and sprites by counts,
 * saved strings and sizing a rect. Most tests call a helper directly and check its result, null
 * for nothing to deal and an exception for counts that do not fit. The saved-string test also
 * needs the fixture's settings, because it reads the preferences file back itself.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

public sealed class HostSpecialTests : HostFixture
{
    [Fact]
    public void ShufflesInTheSameMillisecondAgreeAndKeepEveryElement()
    {
        var input = Enumerable.Range(0, 20).ToList();
        var first = HostSpecial.Shuffle(input, 417);
        Assert.Equal(first, HostSpecial.Shuffle(input, 417));
        // Sorting the result must give the input back, which shows that no element was lost or
        // doubled.
        Assert.Equal(input, first.Order());
        Assert.Equal(Enumerable.Range(0, 20), input); // the input is not touched

        // A thousand different milliseconds must give over 900 different orders, which leaves room
        // for a few to coincide.
        var orders = Enumerable.Range(0, 1000).Select(ms => string.Join(",", HostSpecial.Shuffle(input, ms))).ToHashSet();
        Assert.True(orders.Count > 900, "the millisecond should pick the order");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TinyListsReturn(int n)
    {
        var input = Enumerable.Range(5, n).ToList();
        var shuffled = HostSpecial.GetRandomArray(input.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList());
        Assert.Equal(n, shuffled.Count);
        if (n == 2)
            Assert.Equal(["5", "6"], shuffled); // n = 2 swaps of the only two positions undo each other
    }

    [Fact]
    public void CardIdsRepeatEachCardByItsCount()
    {
        var ids = HostSpecial.getCardIds([7, 9], [2, 1]);
        Assert.NotNull(ids);
        Assert.Equal([7, 7, 9], ids.Order());
        Assert.Null(HostSpecial.getCardIds([7, 9], [0, 0]));
        Assert.Null(HostSpecial.getCardIds([], []));
        Assert.Equal([3, 3], HostSpecial.getCardIds([3], [2, 99])); // extra counts are ignored
        Assert.Throws<ArgumentException>(() => HostSpecial.getCardIds([7, 9], [2]));
        // The counts add up to 2, so checking the total alone would let this through; the negative
        // count itself has to be refused.
        Assert.Throws<ArgumentException>(() => HostSpecial.getCardIds([7, 9], [3, -1]));
    }

    [Fact]
    public void SpritesAreDealtByTheSixCounts()
    {
        var tex = new Texture2D(4, 4, "t");
        // The three sprites are made alike, so the counts below tell them apart by reference.
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f)).ToList();

        // The counts go by list position: two of sprite 0, none of sprite 1 and one of sprite 2,
        // three in all.
        var dealt = HostSpecial.getSprites(sprites, 2, 0, 1, 0, 0, 0);
        Assert.NotNull(dealt);
        Assert.Equal(3, dealt.Count);
        Assert.Equal(2, dealt.Count(s => ReferenceEquals(s, sprites[0])));
        Assert.Equal(1, dealt.Count(s => ReferenceEquals(s, sprites[2])));

        Assert.Null(HostSpecial.getSprites(sprites, 0, 0, 0, 0, 0, 0));
        // a count for a position the list lacks, but only when it is positive
        Assert.NotNull(HostSpecial.getSprites(sprites, 1, 0, 0, 0, 0, 0));
        Assert.Throws<ArgumentException>(() => HostSpecial.getSprites(sprites, 1, 0, 0, 1, 0, 0));
    }

    [Fact]
    public void SavedStringsLiveUnderTheAppNameAndSurviveAReopen()
    {
        HostSpecial.SaveGame("Coins", "120");
        HostSpecial.SaveGame("", "root");
        Assert.Equal("120", HostSpecial.LoadGame("Coins", "0"));
        Assert.Equal("fallback", HostSpecial.LoadGame("Missing", "fallback"));

        // The store is closed before the file is opened a second time, so the values below are
        // read from disk and not from the live store.
        Preferences.Close();
        using var store = new KeyValueStore(Settings.PreferencesFile);
        Assert.Equal("120", store.GetString(AppConst.AppName + "Coins"));
        Assert.Equal("root", store.GetString("Orvanta"));
    }

    [Fact]
    public void SetRectSizeSizesBothAxesAgainstTheAnchors()
    {
        var parent = new GameObject("p", rect: true);
        parent.RectTransform!.SizeDelta = new Vector2(1000, 500);
        var child = new GameObject("c", rect: true, parent.Transform);
        var rt = child.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        HostSpecial.SetRectSize(rt, 1215, 2160);
        Assert.Equal(new Vector2(1215, 2160), rt.Rect.Size);
        // The anchors span the parent's width of 1000, so SizeDelta.X is only the excess, 1215 -
        // 1000 = 215. Vertically they meet in one line, so the full 2160 is needed.
        Assert.Equal(new Vector2(215, 2160), rt.SizeDelta);
    }
}
