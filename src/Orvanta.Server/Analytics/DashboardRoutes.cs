/*
 * Serves the collector's figures at two addresses, as an HTML page and as JSON. Both handlers pass
 * DashboardFigures.Of to store.Read while answering the request, so page and JSON come from the
 * same calculation and differ only in how they are written. The class keeps no figures between
 * requests, and Map only registers the two handlers.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Orvanta.Server.Game;

namespace Orvanta.Server.Analytics;

/// <summary>The studio's dashboard of what the collector holds, and the same figures as JSON.</summary>
internal sealed class DashboardRoutes(AnalyticsStore store, TimeProvider clock)
{
    public const string PagePath = "/analytics/";
    public const string FiguresPath = "/analytics/figures.json";

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(PagePath, context =>
        {
            var page = DashboardPage.Render(store.Read(DashboardFigures.Of), MachineReturn.Expected, clock.GetUtcNow());
            // The policy below also blocks scripts and images, so anything beyond inline styles
            // added to the page stays dead until the policy names it.
            context.Response.ContentType = "text/html; charset=utf-8";
            // the page is whole in itself: it may load nothing from anywhere
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            return context.Response.WriteAsync(page, context.RequestAborted);
        });
        routes.MapGet(FiguresPath, context =>
        {
            var f = store.Read(DashboardFigures.Of);
            // Levels become one object keyed by number: 12 completions of level 3 give "level_3":
            // 12. Levels must be distinct, because JsonObject refuses a repeated key.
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
            return context.Response.WriteAsync(body.ToJsonString(), context.RequestAborted);
        });
    }
}
