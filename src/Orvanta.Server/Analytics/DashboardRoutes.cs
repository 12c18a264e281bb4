using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Orvanta.Server.Game;

namespace Orvanta.Server.Analytics;

/// <summary>The studio's dashboard of what the collector holds, and the same figures as JSON,
/// drawn from the figures kept up as events arrive. With a dashboard key, a request must give it
/// (HTTP Basic, any user name, or a Bearer token); without one, only a request made on this
/// machine straight to the server (from a loopback address, through no proxy) is answered.</summary>
internal sealed class DashboardRoutes(ServerOptions options, AnalyticsStore store, TimeProvider clock)
{
    public const string PagePath = "/analytics/";
    public const string FiguresPath = "/analytics/figures.json";

    private readonly byte[]? _key = options.DashboardKey is { Length: > 0 } key ? Encoding.UTF8.GetBytes(key) : null;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(PagePath, context =>
        {
            if (Refused(context) is { } refused)
                return refused;
            var page = DashboardPage.Render(store.Figures(), MachineReturn.Expected, clock.GetUtcNow());
            context.Response.ContentType = "text/html; charset=utf-8";
            // the page is whole in itself: it may load nothing from anywhere
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsync(page, context.RequestAborted);
        });
        routes.MapGet(FiguresPath, context =>
        {
            if (Refused(context) is { } refused)
                return refused;
            var f = store.Figures();
            var body = new JsonObject
            {
                ["events"] = f.Events, ["players"] = f.Players, ["sessions"] = f.Sessions,
                ["spins"] = f.Spins, ["spinBet"] = f.SpinBet, ["spinWon"] = f.SpinWon, ["spinReturn"] = f.SpinReturn,
                ["expectedReturn"] = MachineReturn.Expected,
                ["scratchCards"] = f.ScratchCards, ["adsShown"] = f.AdsShown, ["adRewards"] = f.AdRewards,
                ["logins"] = f.Logins, ["socialLogins"] = f.SocialLogins, ["shares"] = f.Shares,
                ["levels"] = new JsonObject([.. f.Levels.Select(l => KeyValuePair.Create("level_" + l.Level, (JsonNode?)l.Completed))]),
            };
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsync(body.ToJsonString(), context.RequestAborted);
        });
    }

    /// <summary>The refusal to send, or null when the request may see the dashboard.</summary>
    private Task? Refused(HttpContext context)
    {
        if (_key is null)
        {
            if (IsStraightFromThisMachine(context))
                return null;
            // as though it were not there: without a key the dashboard is not served to others
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        if (GivenKey(context.Request) is { } given && CryptographicOperations.FixedTimeEquals(given, _key))
            return null;
        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        context.Response.Headers.WWWAuthenticate = "Basic realm=\"Orvanta analytics\", charset=\"UTF-8\"";
        return Task.CompletedTask;
    }

    private static bool IsStraightFromThisMachine(HttpContext context)
    {
        var headers = context.Request.Headers;
        return context.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote)
            && !headers.ContainsKey("X-Forwarded-For") && !headers.ContainsKey("Forwarded") && !headers.ContainsKey("X-Real-IP");
    }

    private static byte[]? GivenKey(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return Encoding.UTF8.GetBytes(header[7..].Trim());
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
            return null;
        try
        {
            var pair = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            return colon < 0 ? null : Encoding.UTF8.GetBytes(pair[(colon + 1)..]);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
