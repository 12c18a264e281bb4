/*
 * Tests the ad endpoints over HTTP against a running game server, and below that the ServedAds
 * store on its own. The HTTP tests ask for an ad and then follow the image, impression and click
 * addresses out of the reply, so they do not depend on how those are built. They share one server
 * and one manual clock through the class fixture, so each test asks for an ad of its own and must
 * not count on the clock's starting time. The store test makes its own clock and needs no server.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json;

namespace Orvanta.Server.Tests;

public class AdServiceTests(GameServerFixture server) : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// Resolves the path against the game server's address, so both a literal path and an address
    /// taken from a reply can be passed. The status is returned and not checked, since refusals are
    /// tested too.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string pathAndQuery)
    {
        using var response = await server.Http.GetAsync(new Uri(server.Server.GameUrl, pathAndQuery));
        return await GameClient.ReadAsync(response);
    }

    [Theory]
    [InlineData("banner", 640, 100)]
    [InlineData("interstitial", 960, 540)]
    [InlineData("rewarded", 960, 540)]
    public async Task Each_format_is_filled_with_its_creative_and_a_picture_of_the_size_it_announces(string format, int width, int height)
    {
        // Uses size=5, while the refused requests below use 12 and -1; leaving size out is
        // accepted as well.
        var (status, ad) = await GetAsync("/ads/v1/ad?format=" + format + "&unit=unit-1&size=5");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(ad.GetProperty("ok").GetBoolean());
        Assert.Equal(format, ad.GetProperty("format").GetString());
        Assert.Equal("unit-1", ad.GetProperty("unit").GetString());
        Assert.False(string.IsNullOrEmpty(ad.GetProperty("headline").GetString()));
        Assert.Equal(3600, ad.GetProperty("ttl").GetInt32());
        // The reward has to be absent for the other formats, not just empty, so the presence of
        // the property is what gets compared.
        Assert.Equal(format == "rewarded", ad.TryGetProperty("reward", out var reward));
        if (format == "rewarded")
        {
            Assert.Equal(200, reward.GetProperty("amount").GetInt64());
            Assert.Equal("coins", reward.GetProperty("label").GetString());
            Assert.Equal(15, ad.GetProperty("duration").GetInt32());
        }

        using var picture = await server.Http.GetAsync(new Uri(server.Server.GameUrl, ad.GetProperty("image").GetString()));
        var png = await picture.Content.ReadAsByteArrayAsync();
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width is at 8 + 4 + 4 = 16 and the height at 20, both big-endian.
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>
    /// In order: no format, an unknown format, no unit, a unit with a space in it, and a size above
    /// and below the range. Each gets the same error code.
    /// </summary>
    [Theory]
    [InlineData("/ads/v1/ad?unit=u")]
    [InlineData("/ads/v1/ad?format=video&unit=u")]
    [InlineData("/ads/v1/ad?format=banner")]
    [InlineData("/ads/v1/ad?format=banner&unit=a%20b")]
    [InlineData("/ads/v1/ad?format=banner&unit=u&size=12")]
    [InlineData("/ads/v1/ad?format=banner&unit=u&size=-1")]
    public async Task Requests_the_service_cannot_fill_are_refused_as_malformed(string pathAndQuery)
    {
        var (status, reply) = await GetAsync(pathAndQuery);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("malformed", reply.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Impressions_and_clicks_are_taken_only_for_ads_the_service_served()
    {
        var (_, ad) = await GetAsync("/ads/v1/ad?format=interstitial&unit=u");
        var (shown, _) = await GetAsync(ad.GetProperty("impressionUrl").GetString()!);
        var (clicked, _) = await GetAsync(ad.GetProperty("clickUrl").GetString()!);
        // An id of plausible form that the service did not hand out: it is answered with 404, not
        // with the 400 of a malformed request.
        var (forged, reply) = await GetAsync("/ads/v1/click?ad=i-0000000000000000");
        var (unknownPicture, _) = await GetAsync("/ads/v1/creative/jackpot.png");

        Assert.Equal(HttpStatusCode.OK, shown);
        Assert.Equal(HttpStatusCode.OK, clicked);
        Assert.Equal(HttpStatusCode.NotFound, forged);
        Assert.Equal("not_found", reply.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.NotFound, unknownPicture);
    }

    [Fact]
    public async Task A_replayed_beacon_is_taken_but_counted_once_and_a_click_counts_only_after_its_impression()
    {
        var (_, ad) = await GetAsync("/ads/v1/ad?format=banner&unit=replay");
        var impression = ad.GetProperty("impressionUrl").GetString()!;
        var click = ad.GetProperty("clickUrl").GetString()!;

        var counted = new List<bool>();
        // The click sent before the impression is not counted, and it does not use up the later
        // one: the first click after the impression still counts. Each beacon gets 200, so only
        // the counted flag tells them apart.
        foreach (var beacon in new[] { click, impression, impression, click, click, click })
        {
            var (status, reply) = await GetAsync(beacon);
            Assert.Equal(HttpStatusCode.OK, status);
            counted.Add(reply.GetProperty("counted").GetBoolean());
        }

        Assert.Equal([false, true, false, true, false, false], counted);
    }

    [Fact]
    public async Task An_ad_past_its_lifetime_is_forgotten()
    {
        var (_, ad) = await GetAsync("/ads/v1/ad?format=rewarded&unit=late");
        // One second past the ttl the reply announced, 3601 seconds for this ad. The clock belongs
        // to the shared fixture and stays moved for tests that run later.
        server.Clock.Advance(TimeSpan.FromSeconds(ad.GetProperty("ttl").GetInt32() + 1));

        var (status, reply) = await GetAsync(ad.GetProperty("impressionUrl").GetString()!);

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("not_found", reply.GetProperty("error").GetString());
    }
}

/// <summary>
/// Drives the store directly, because a small capacity and exact times are hard to arrange through
/// the server.
/// </summary>
public class ServedAdsTests
{
    [Fact]
    public void A_flood_of_ads_holds_no_more_than_the_capacity_and_the_oldest_go_first()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var served = new Ads.ServedAds(TimeSpan.FromHours(1), clock, capacity: 3);
        foreach (var id in new[] { "a", "b", "c", "d", "e" })
            served.Add(id);

        Assert.Equal(3, served.Count);
        // Show gives null for an id the store does not hold and true for a first showing. Five ads
        // into three places push out a and b, the two added first.
        Assert.Equal([null, null, true, true, true], new[] { "a", "b", "c", "d", "e" }.Select(served.Show));

        // The lifetime is an hour and the clock moves by exactly that, so an ad is already expired
        // at its limit. Once f is added, c, d and e are gone.
        clock.Advance(TimeSpan.FromHours(1));
        served.Add("f");
        Assert.Equal(1, served.Count);
    }
}
