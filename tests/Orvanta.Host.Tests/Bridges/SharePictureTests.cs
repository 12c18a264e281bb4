using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Bridges;

namespace Orvanta.Host.Tests.Bridges;

/// <summary>Profile pictures: the cache shared by every image, which failures are tried again
/// (network errors, five times one engine second apart) and which are not, and what is never cached.</summary>
[Collection(AloneCollection.Name)]
public sealed class SharePictureTests : HostFixture, IAsyncLifetime
{
    private const float Step = 0.1f;

    private PictureServer _pictures = null!;
    private ShareManager _share = null!;

    public async Task InitializeAsync()
    {
        _pictures = await PictureServer.StartAsync();
        _pictures.Clock = () => Runner.Time.Time;
        _share = new GameObject("Share").AddComponent<ShareManager>();
        Runner.Frame(Step);
    }

    public async Task DisposeAsync() => await _pictures.DisposeAsync();

    private string Url(string name) => new Uri(_pictures.Url, name).AbsoluteUri;

    private int Requests(string path) => _pictures.Seen.Count(s => s.Path == path);

    /// <summary>Engine frames of a fixed step, each given time for a loopback answer to arrive.</summary>
    private void EngineSeconds(double seconds)
    {
        // Runs 10 frames for 1 second and 120 for 12, and takes at least 15 ms of real time for
        // each.
        for (var t = 0.0; t < seconds; t += Step)
        {
            Runner.Frame(Step);
            Thread.Sleep(15);
        }
    }

    private bool Until(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < limit)
        {
            Runner.Frame(Step);
            Thread.Sleep(5);
        }
        // A timeout does not throw; the condition is read once more and returned, so callers must
        // assert the result.
        return condition();
    }

    private static Image NewImage(string name) => new GameObject(name, rect: true).AddComponent<Image>();

    [Fact]
    public void ADownloadedPictureIsCachedAndACachedOneIsSetInTheSameCallWithoutADownload()
    {
        var first = NewImage("first");
        _share.SetPlayerIcon(first, Url("ok.png"));
        Assert.True(Until(() => first.Sprite is not null));
        Assert.Equal((8f, 6f), (first.Sprite!.Rect.Width, first.Sprite.Rect.Height));

        var second = NewImage("second");
        _share.SetPlayerIcon(second, Url("ok.png"));
        // No frame runs between the call and this check, so only a sprite set within the call
        // itself can pass.
        Assert.Same(first.Sprite, second.Sprite);
        _share.GetPlayerIcon(Url("ok.png"));
        EngineSeconds(1);
        Assert.Equal(1, Requests("/ok.png"));
    }

    public static TheoryData<string, string> AnswersThatAreNoPicture() => new()
    {
        { "missing.png", "HTTP 404" },
        { "text.png", "" },
    };

    [Theory]
    [MemberData(nameof(AnswersThatAreNoPicture))]
    public void AnAnswerThatIsNoPictureIsTriedOnceLoggedWithItsUrlAndNeverCached(string name, string reason)
    {
        var image = NewImage("icon");
        var before = Sprite.Create(new Texture2D(2, 2));
        image.Sprite = before;
        _share.SetPlayerIcon(image, Url(name));
        Assert.True(Until(() => Log.Entries.Any(e => e.Message.StartsWith("Error   " + Url(name) + "      ", StringComparison.Ordinal))));
        // Keeps going for three engine seconds, so a retry one second later would show in the
        // request count.
        EngineSeconds(3);

        Assert.Equal(1, Requests("/" + name));
        Assert.False(_share.HasIcon(Url(name)));
        Assert.Same(before, image.Sprite);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void ANetworkErrorIsTriedFiveTimesOneEngineSecondApartThenDropsWithoutALogLine()
    {
        _share.GetPlayerIcon(Url("broken.png"));
        // Five tries have four gaps of at most 1.8 seconds, 7.2 in all, so 12 seconds leave room
        // for a sixth to show itself.
        EngineSeconds(12);

        var times = _pictures.Seen.Where(s => s.Path == "/broken.png").Select(s => s.EngineTime).ToList();
        Assert.Equal(ShareManager.MaxPictureTries, times.Count);
        // The upper bound is 1.0 + 8 * 0.1 = 1.8 seconds, which allows for frames that pass before
        // a failure is noticed.
        for (var i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 1.0, 1.0 + (8 * Step));
        Assert.False(_share.HasIcon(Url("broken.png")));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("broken.png", StringComparison.Ordinal));
    }
}
