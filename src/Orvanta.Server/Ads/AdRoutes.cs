using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Orvanta.Server.Game;

namespace Orvanta.Server.Ads;

/// <summary>The ad service the local ad-mediation stand-in fills its requests from: one test
/// creative per format, its picture, and the impression and click beacons. Unsigned, as an ad
/// network's requests are: they carry no player's coins.</summary>
internal sealed class AdRoutes(ServerOptions options, TimeProvider clock, ILogger log)
{
    public const string BasePath = "/ads/v1/";
    public const string CreativePath = BasePath + "creative/";
    public const int BannerSizeCodes = 12;
    private const int MaxUnitLength = 128;

    private readonly ConcurrentDictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);
    private readonly ServedAds _served = new(options.AdLifetime, clock);
    private long _impressions;
    private long _clicks;

    public long Impressions => Interlocked.Read(ref _impressions);

    public long Clicks => Interlocked.Read(ref _clicks);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(BasePath + "ad", ServeAdAsync);
        routes.MapGet(CreativePath + "{name}", ServePictureAsync);
        routes.MapGet(BasePath + "impression", context => CountAsync(context, click: false));
        routes.MapGet(BasePath + "click", context => CountAsync(context, click: true));
    }

    private Task ServeAdAsync(HttpContext context)
    {
        var query = context.Request.Query;
        if (!TryFormat(query["format"].ToString(), out var format))
            return RefuseAsync(context, "format must be banner, interstitial or rewarded");
        var unit = query["unit"].ToString();
        if (!IsUnitId(unit))
            return RefuseAsync(context, "unit must be 1 to " + MaxUnitLength + " letters, digits or - _ . :");
        var sizeText = query["size"].ToString();
        if (format == AdFormat.Banner && sizeText.Length > 0
            && (!int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size >= BannerSizeCodes))
            return RefuseAsync(context, "size must be a banner size code from 0 to " + (BannerSizeCodes - 1));

        var creative = AdCreative.Of(format);
        var id = NewAdId(format);
        _served.Add(id);
        var reply = new JsonObject
        {
            ["ok"] = true,
            ["id"] = id,
            ["format"] = creative.Name,
            ["unit"] = unit,
            ["headline"] = creative.Headline,
            ["body"] = creative.Body,
            ["cta"] = creative.CallToAction,
            ["background"] = creative.Background,
            ["accent"] = creative.Accent,
            ["image"] = creative.ImagePath,
            ["imageWidth"] = creative.Width,
            ["imageHeight"] = creative.Height,
            ["impressionUrl"] = BasePath + "impression?ad=" + id,
            ["clickUrl"] = BasePath + "click?ad=" + id,
            ["ttl"] = (int)options.AdLifetime.TotalSeconds,
        };
        if (format == AdFormat.Rewarded)
        {
            reply["duration"] = options.AdVideoSeconds;
            reply["reward"] = new JsonObject { ["label"] = "coins", ["amount"] = options.AdReward };
        }
        // unauthenticated and frequent: not a line per request in the server's log
        log.LogDebug("ad {Id} served for {Format} unit {Unit}", id, creative.Name, unit);
        return Replies.WriteAsync(context, StatusCodes.Status200OK, reply);
    }

    private async Task ServePictureAsync(HttpContext context)
    {
        var name = context.Request.RouteValues["name"] as string ?? "";
        var creative = AdCreative.All.FirstOrDefault(c => c.Name + ".png" == name);
        if (creative is null)
        {
            await RefuseAsync(context, "no such creative", StatusCodes.Status404NotFound).ConfigureAwait(false);
            return;
        }
        var png = _pictures.GetOrAdd(creative.Name, _ => CreativeArt.Paint(creative));
        var response = context.Response;
        response.ContentType = "image/png";
        response.ContentLength = png.Length;
        response.Headers.CacheControl = "public, max-age=86400";
        await response.Body.WriteAsync(png, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>An impression counts once per ad, a click once per shown ad; a replay is answered
    /// as taken but not counted again.</summary>
    private Task CountAsync(HttpContext context, bool click)
    {
        var id = context.Request.Query["ad"].ToString();
        var counted = click ? _served.Click(id) : _served.Show(id);
        if (counted is null)
            return RefuseAsync(context, "no ad " + (id.Length <= 32 ? id : id[..32] + "...") + " was served, or it has expired", StatusCodes.Status404NotFound);
        if (counted == true)
        {
            if (click)
                Interlocked.Increment(ref _clicks);
            else
                Interlocked.Increment(ref _impressions);
            log.LogDebug("ad {Id}: {What}", id, click ? "click" : "impression");
        }
        return Replies.WriteAsync(context, StatusCodes.Status200OK, new JsonObject { ["ok"] = true, ["counted"] = counted });
    }

    private static Task RefuseAsync(HttpContext context, string message, int status = StatusCodes.Status400BadRequest)
        => Replies.WriteAsync(context, status, new JsonObject
        {
            ["ok"] = false,
            ["error"] = status == StatusCodes.Status404NotFound ? "not_found" : "malformed",
            ["message"] = message,
        });

    private static bool TryFormat(string text, out AdFormat format)
    {
        foreach (var creative in AdCreative.All)
        {
            if (creative.Name == text)
            {
                format = creative.Format;
                return true;
            }
        }
        format = default;
        return false;
    }

    private static bool IsUnitId(string unit)
    {
        if (unit.Length is 0 or > MaxUnitLength)
            return false;
        foreach (var c in unit)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.' or ':'))
                return false;
        }
        return true;
    }

    private static string NewAdId(AdFormat format)
        => format.ToString().ToLowerInvariant()[..1] + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
}
