using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Slots;

namespace Orvanta.Host.Tests.Services;

/// <summary>The game's history script on the game's own history templates, on a headless canvas
/// where one unit is one pixel. The game server is a script stand-in that keeps each page request
/// until the test answers it as a server with a given number of rows would.</summary>
public sealed class HistoryScriptTests : HostFixture
{
    private static readonly string s_content = LobbyScriptTests.FindContent();
    private static readonly string s_panels = Path.Combine(s_content, "panels", "history");

    private const string Server = """
        Network = { asked = {} }
        function Network.History(before, count, callback)
            Network.asked[#Network.asked + 1] = { before = before, count = count, callback = callback }
        end
        -- answers request i as a server holding rows 0 .. total - 1 would
        function Network.Answer(i, total)
            local r = Network.asked[i]
            local rows = {}
            local first = math.min(r.before or total, total) - 1
            for seq = first, math.max(0, first - r.count + 1), -1 do
                rows[#rows + 1] = { seq = seq, kind = "spin", bet = 1, win = 0, outcome = "cherry bell bell lemon star",
                    balance = 10000 + seq, time = "2026-12-24T09:12:03.0000000Z" }
            end
            r.callback({ ok = true, total = total, rows = rows })
        end
        function Network.Refuse(i)
            Network.asked[i].callback({ ok = false, error = "server_error" })
        end
        """;

    private readonly GameObject m_panel;
    private readonly LoopScroll m_view;

    public HistoryScriptTests()
    {
        Runner.World.Screen.SetSize(3840, 2160);
        Boot();
        RequireGameScripts();
        // the per-frame events the script host raises once the game's scripts have started
        HostObject.AddComponent<Orvanta.Scripting.ScriptFrameDriver>().Runtime = Lua.Runtime;
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        // the back key's module, as the panels' require finds it in the game
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "Logic", "BackKey.lua")) + "\npackage.loaded['Logic.BackKey'] = true");
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "View", "LobbyPanel.lua")));
        Lua.SafeStr(File.ReadAllText(Path.Combine(s_content, "lua", "View", "HistoryPanel.lua")));
        Lua.SafeStr(Server);

        m_panel = EngineObject.Instantiate(Template("HistoryPanel"));
        m_panel.Name = "HistoryPanel";
        m_panel.AddComponent<LuaBehaviour>();
        Lua.Runtime!.GetFunction("HistoryPanel.OnCreate")!.Invoke(m_panel);
        m_view = m_panel.Transform.Find("Frame/List")!.GameObject.GetComponent<LoopScroll>()!;
        Runner.Frame();
    }

    // the templates as the bundle builder reads them, with their sprites, fonts and the cell template
    private static GameObject Template(string name) =>
        TemplateReader.Build(File.ReadAllBytes(Path.Combine(s_panels, name + ".json")), name, r => r.Kind switch
        {
            AssetKind.Sprite => Sprite.Create(Texture2D.Decode(File.ReadAllBytes(Path.Combine(s_panels, r.Name + ".png")), r.Name)!, r.Name),
            AssetKind.Template => Template(r.Name),
            _ => new TextAsset(r.Name, File.ReadAllBytes(Path.Combine(s_content, "fonts", r.Name + ".ttf"))),
        });

    private int Asked() => Convert.ToInt32(Lua.SafeStr("return #Network.asked")[0], CultureInfo.InvariantCulture);

    private long? Before(int request)
        => Lua.SafeStr($"return Network.asked[{request}].before")[0] is { } n ? Convert.ToInt64(n, CultureInfo.InvariantCulture) : null;

    private void Answer(int request, int total)
    {
        Lua.SafeStr($"Network.Answer({request}, {total})");
        Runner.Frame();
    }

    private (int Index, bool Placeholder, string Balance)[] Cells()
    {
        var content = m_view.content!;
        var cells = new (int, bool, string)[content.ChildCount];
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = content.GetChild(i);
            cells[i] = (m_view.ItemTypeStart + i, cell.Find("Placeholder")!.GameObject.ActiveSelf,
                cell.Find("Row/Balance")!.GameObject.GetComponent<Text>()!.Value);
        }
        return cells;
    }

    private static string Coins(long amount) => amount.ToString("#,0", CultureInfo.InvariantCulture);

    [Fact]
    public void RowsShowAtTheirPlaceNewestFirstAndAPageOnItsWayShowsPlaceholdersUntilItComes()
    {
        Assert.Equal(1, Asked());
        Assert.Null(Before(1));
        Assert.Equal(0, m_view.content!.ChildCount);

        Answer(1, 2000);
        var first = Cells();
        Assert.InRange(first.Length, 8, 11);
        Assert.All(first, c => Assert.Equal((false, Coins(10000 + 1999 - c.Index)), (c.Placeholder, c.Balance)));
        Assert.Equal("2,000 entries", m_panel.Transform.Find("Frame/Count")!.GameObject.GetComponent<Text>()!.Value);

        // far down the list: the cells wait for their page, which is asked for by its first row's number
        m_view.verticalNormalizedPosition = 0.5f;
        Runner.Frame();
        var waiting = Cells();
        Assert.All(waiting, c => Assert.True(c.Placeholder, $"row {c.Index} shows before its page came"));
        var pages = waiting.Select(c => c.Index / 50).Distinct().ToArray();
        var requests = Enumerable.Range(2, Asked() - 1).ToArray();
        Assert.Subset(pages.Select(p => (long?)(1999 - p * 50 + 1)).ToHashSet(), requests.Select(r => Before(r)).ToHashSet());
        // the jump filled every row it passed for a moment; only the pages it landed on are asked for
        Assert.True(requests.Length <= 3, $"{requests.Length} pages asked for after one jump");

        foreach (var r in requests)
            Answer(r, 2000);
        Assert.All(Cells(), c => Assert.Equal((false, Coins(10000 + 1999 - c.Index)), (c.Placeholder, c.Balance)));
        // each page is asked for once, whatever came and went meanwhile
        Assert.Equal(requests.Length, requests.Select(r => Before(r)).Distinct().Count());
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(40)]
    [InlineData(5)] // all rows in the window: the handle is the whole track
    public void TheHandleShowsTheWindowsShareOfTheListFromTheMomentTheListOpens(int total)
    {
        var bar = m_panel.Transform.Find("Frame/List/Scrollbar")!.GameObject.GetComponent<Scrollbar>()!;
        Answer(1, total);
        Runner.Frame();
        // the window holds 1296 / 162 = 8 rows
        var share = Math.Min(1f, 1296f / (total * 162f));
        Assert.Equal(share, bar.Size, 0.02f);

        m_view.verticalNormalizedPosition = 0.5f;
        Runner.Frame();
        Assert.Equal(share, bar.Size, 0.02f);
    }

    [Fact]
    public void TheNextPageIsAskedForBeforeTheListReachesItAndALatePageAfterClosingChangesNothing()
    {
        Answer(1, 2000);
        // move down until the last cell is 15 rows from the end of the first page
        for (var step = 0; step < 200 && m_view.ItemTypeEnd - 1 < 35; step++)
        {
            m_view.verticalNormalizedPosition += 0.0002f;
            Runner.Frame();
        }
        Assert.True(m_view.ItemTypeEnd - 1 >= 35 && m_view.ItemTypeEnd <= 50, $"cells end at {m_view.ItemTypeEnd}");
        Assert.Equal(2, Asked());
        Assert.Equal(1999 - 50 + 1, Before(2));
        Assert.All(Cells(), c => Assert.False(c.Placeholder));

        // closed with that page still on its way: the cells go back to their pool, and the page
        // that comes after finds nothing to fill
        Lua.SafeStr("""
            Closed = {}
            local panels = { ClosePanel = function(_, name) Closed[#Closed + 1] = name end }
            Varnex.LuaHelper.GetPanelManager = function() return panels end
            HistoryPanel.Close()
            """);
        Assert.Equal("History", Lua.SafeStr("return Closed[1]")[0]);
        Assert.Equal(0, m_view.content!.ChildCount);
        Answer(2, 2000);
        Runner.Frame();
        Assert.Equal(0, m_view.content!.ChildCount);
        Assert.Equal(2, Asked());
        Assert.True(Log.Contains("HistoryPanel: closed"));
    }

    [Fact]
    public void APageRefusedOrNeverAnsweredIsAskedForAgainAfterAWhileNotEveryFrame()
    {
        // the newest page refused: the board says so, and asks again later
        Lua.SafeStr("Network.Refuse(1)");
        Runner.Frames(30);
        Assert.Equal("The history could not be loaded.", m_panel.Transform.Find("Frame/Status")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(1, Asked());
        Runner.Frames(300); // five seconds
        Assert.Equal(2, Asked());
        Answer(2, 2000);
        Assert.Equal(0, m_view.ItemTypeStart);

        // far down the list, a page that never comes: asked once, then again after the wait
        m_view.verticalNormalizedPosition = 0.5f;
        Runner.Frames(30);
        var pages = Asked() - 2;
        Assert.InRange(pages, 1, 3);
        Runner.Frames(300); // five seconds
        Assert.Equal(2 + 2 * pages, Asked());
        Assert.Equal(Before(3), Before(3 + pages));
        // the late first answer and the second both come; the rows show once, without error
        for (var r = 3; r <= Asked(); r++)
            Answer(r, 2000);
        Assert.All(Cells(), c => Assert.Equal((false, Coins(10000 + 1999 - c.Index)), (c.Placeholder, c.Balance)));
        Assert.False(Log.Contains("[E]"));
    }

    [Theory]
    [InlineData("{ kind = 'spin', outcome = 'seven wild bar bell cherry' }", "Spin  Seven Wild Bar Bell Cherry")]
    [InlineData("{ kind = 'scratch', outcome = 'bell star bell lemon bell grape cherry star seven' }", "Scratch card  3x Bell")]
    [InlineData("{ kind = 'scratch', outcome = 'bell star bell lemon cherry grape cherry star seven' }", "Scratch card  no prize")]
    [InlineData("{ kind = 'daily', outcome = '' }", "Daily reward")]
    [InlineData("{ kind = 'start', outcome = '' }", "Welcome coins")]
    [InlineData("{ kind = 'level', outcome = 'level 12' }", "Level 12 reached")]
    [InlineData("{ kind = 'jackpot', outcome = '' }", "jackpot")]
    public void EachKindOfRowSaysWhatWasPlayed(string row, string shown)
        => Assert.Equal(shown, Lua.SafeStr("return HistoryPanel.Describe(" + row + ")")[0]);

    [Theory]
    [InlineData("2026-12-24T09:12:03.1234567Z")]
    [InlineData("2027-01-05T23:59:00Z")]   // the next day east of UTC
    [InlineData("2027-01-01T00:30:00Z")]   // the year before west of UTC
    [InlineData("2026-07-01T12:00:00Z")]   // summer time where there is one
    public void TimesShowTheirDayAndMinuteInThePlayersZone(string stamp)
    {
        // the zone the process runs in, as .NET reads it (TZ, else /etc/localtime)
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.Parse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal), TimeZoneInfo.Local);
        Assert.Equal(local.ToString("MMM d  HH:mm", CultureInfo.InvariantCulture), Lua.SafeStr($"return HistoryPanel.FormatTime('{stamp}')")[0]);
    }

    [Fact]
    public void AStampNotOfTheServersFormIsShownAsItCame()
        => Assert.Equal("yesterday", Lua.SafeStr("return HistoryPanel.FormatTime('yesterday')")[0]);
}
