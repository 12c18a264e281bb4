/*
 * Lays out real panel templates at five window sizes and reports all the faults of one case in a
 * single failure message. Screens supplies a row per screen state and size; the test puts the
 * template under a canvas, applies the state, runs a frame and only then measures. Collect gathers
 * the boxes of the controls and Texts the visible texts, and three checks add to one fault list
 * that is asserted at the end. Template and Resolve call each other for nested templates and share
 * m_assets, so an asset referenced repeatedly is built once per case.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;

namespace Orvanta.Host.Tests.Services;

/// <summary>The game's own screens, built from their templates, art and fonts in the content
/// folder on a window-sized canvas, at every window shape the game supports: no two of a screen's
/// controls (its buttons and the texts outside them) overlap, and none leaves the window.</summary>
public sealed class PanelLayoutTests : HostFixture
{
    private static readonly string s_content = LobbyScriptTests.FindContent();
    /// <summary>
    /// Assets already built, keyed by kind and name together, so that a sprite and a texture of the
    /// same name stay apart. xUnit makes a new instance of the class for each case, so nothing
    /// carries over from one to the next.
    /// </summary>
    private readonly Dictionary<string, EngineObject> m_assets = new(StringComparer.Ordinal);

    public static TheoryData<string, string, int, int> Screens()
    {
        // Nine screen states at five sizes make 45 cases.
        var data = new TheoryData<string, string, int, int>();
        // 4:3, 16:9, 16:10, 21:9 and the smallest window
        (int, int)[] sizes = [(960, 720), (1280, 720), (1440, 900), (2560, 1080), (640, 360)];
        foreach (var (screen, state) in new[]
        {
            ("lobby/LobbyPanel", "guest"), ("lobby/LobbyPanel", "logged in"), ("lobby/LobbyPanel", "offline, no video coins"),
            ("machine/MachinePanel", "share offered"), ("machine/MachinePanel", "offline"), ("machine/MachinePanel", "out of coins"),
            ("scratch/ScratchPanel", ""), ("history/HistoryPanel", ""), ("friends/FriendsPanel", ""),
        })
        {
            foreach (var (w, h) in sizes)
                data.Add(screen, state, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTwoControlsOverlapAndNoneLeavesTheWindow(string screen, string state, int width, int height)
    {
        // The size comes first, because the canvas and the panel below are laid out against it.
        Runner.World.Screen.SetSize(width, height);
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panel = EngineObject.Instantiate(Template(screen), canvas.Transform);
        Show(panel, state);
        // the coin counters as a player who has played a while sees them
        foreach (var coins in new[] { "Coins/CoinText", "Top/Coins/CoinText" })
        {
            // A screen has its counter at one of these paths or at neither; a path that is not
            // found is skipped.
            if (panel.Transform.Find(coins)?.GameObject.GetComponent<Text>() is { } label)
                label.Value = "1,250,000";
        }
        // The boxes are read only after a frame, so that the nodes switched and the texts set
        // above have taken part in the layout.
        Runner.Frame();

        var controls = new List<(string Path, Rect Box)>();
        Collect(panel.Transform, "", controls);
        // With no controls collected the border and overlap checks would pass without having
        // looked at anything.
        Assert.NotEmpty(controls);
        var faults = new List<string>();
        foreach (var (path, box) in controls)
        {
            // Half a unit is allowed at each edge for rounding: in a window 960 wide a right edge
            // at 960.4 passes and one at 960.6 is a fault.
            if (box.X < -0.5f || box.Y < -0.5f || box.XMax > width + 0.5f || box.YMax > height + 0.5f)
                faults.Add($"{path} {Show(box)} leaves the window");
        }
        // This covers the labels inside buttons too, which Collect leaves out because it stops at
        // the button.
        foreach (var (path, text) in Texts(panel))
        {
            // a text the engine wraps onto more lines than its box holds loses its last lines
            var box = text.GameObject.RectTransform!.Rect;
            if (text.PreferredHeight > box.Height + 0.5f)
                faults.Add($"{path} \"{text.Value}\" needs {text.PreferredHeight:0} units of height, its box has {box.Height:0}");
        }
        for (var i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a control with itself.
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i].Box, controls[j].Box);
                // The length two spans share, negative when they are apart: 0..100 and 90..200
                // give 100 - 90 = 10, while 0..100 and 120..200 give 100 - 120 = -20. Boxes
                // overlap only when both axes share more than half a unit, so controls that merely
                // touch pass.
                var overlapX = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
                var overlapY = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                if (overlapX > 0.5f && overlapY > 0.5f)
                    faults.Add($"{controls[i].Path} {Show(a)} overlaps {controls[j].Path} {Show(b)}");
            }
        }
        Assert.True(faults.Count == 0, $"{screen} ({state}) at {width}x{height}:\n" + string.Join("\n", faults));
    }

    private static IEnumerable<(string, Text)> Texts(GameObject panel)
    {
        foreach (var text in panel.GetComponentsInChildren<Text>())
        {
            // A text hidden in this state, by itself or through a parent, is not drawn, so its
            // height does not matter.
            if (text.GameObject.ActiveInHierarchy)
                yield return (text.GameObject.Name, text);
        }
    }

    /// <summary>
    /// Left, bottom, right and top edges in whole units, as in [0,0 100,40]. The rounding can make
    /// a small overlap look like a shared edge in the message.
    /// </summary>
    private static string Show(Rect r) => $"[{r.X:0},{r.Y:0} {r.XMax:0},{r.YMax:0}]";

    // the longest texts the scripts put there in that state
    private static void Say(GameObject panel, string path, string text)
        => panel.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value = text;

    // the nodes a state of the screen shows that its template keeps hidden, and what it says
    private static void Show(GameObject panel, string state)
    {
        // A path the template lacks raises here and fails the case, so a renamed node cannot leave
        // a state half applied unnoticed.
        void Set(string path, bool on) => panel.Transform.Find(path)!.GameObject.SetActive(on);
        // A state without a case, such as the empty one, leaves the template as it was built.
        switch (state)
        {
            case "guest":
                Set("BtnVideo", true);
                break;
            case "logged in":
                Set("BtnVideo", true);
                Set("BtnLogin", false);
                Set("Player", true);
                Set("BtnFriends", true);
                Set("BtnLogout", true);
                break;
            case "offline, no video coins":
                Set("BtnVideo", true);
                Say(panel, "BtnVideo/Text", "NO VIDEO COINS\nLEFT TODAY");
                Say(panel, "Welcome/Text", "The game is offline: the game server does not answer.\nTrying again in 30 s...");
                break;
            case "share offered":
                Set("BtnShare", true);
                Say(panel, "Bottom/Message/Text", "The last spin was settled after all: won 12,500.");
                break;
            case "offline":
                Say(panel, "Bottom/Message/Text", "No answer from the game server: nothing was bet.");
                break;
            case "out of coins":
                Say(panel, "Bottom/Message/Text", "Out of coins! Press FREE COINS for more.");
                Say(panel, "Bottom/BtnSpin/Text", "FREE\nCOINS");
                // The size is set along with the words, since the preferred height checked later
                // depends on both.
                panel.Transform.Find("Bottom/BtnSpin/Text")!.GameObject.GetComponent<Text>()!.FontSize = 100;
                break;
        }
    }

    // a control: an active button, or an active text that is not part of a button; what lies
    // inside a control is the control's own
    private static void Collect(Transform node, string path, List<(string, Rect)> controls)
    {
        var go = node.GameObject;
        // A hidden node ends the walk for its whole subtree.
        if (!go.ActiveInHierarchy)
            return;
        var name = path.Length == 0 ? go.Name : path + "/" + go.Name;
        // The walk stops at a button or a text, so a button's label is not reported as overlapping
        // its own button.
        if (go.GetComponent<Button>() is not null || go.GetComponent<Text>() is not null)
        {
            controls.Add((name, Box(go.RectTransform!)));
            return;
        }
        for (var i = 0; i < node.ChildCount; i++)
            Collect(node.GetChild(i), name, controls);
    }

    /// <summary>
    /// Takes the smallest and largest coordinates of all four corners, so the corner order does not
    /// matter and a turned rectangle gets its enclosing box. Corners (10,20), (10,60), (110,60) and
    /// (110,20) give x 10, y 20, width 100 and height 40.
    /// </summary>
    private static Rect Box(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        var min = Vector2.Min(Vector2.Min(new(corners[0].X, corners[0].Y), new(corners[1].X, corners[1].Y)), Vector2.Min(new(corners[2].X, corners[2].Y), new(corners[3].X, corners[3].Y)));
        var max = Vector2.Max(Vector2.Max(new(corners[0].X, corners[0].Y), new(corners[1].X, corners[1].Y)), Vector2.Max(new(corners[2].X, corners[2].Y), new(corners[3].X, corners[3].Y)));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private GameObject Template(string path)
    {
        // "lobby/LobbyPanel" splits into "lobby" and "LobbyPanel" and is read from
        // panels/lobby/LobbyPanel.json. The folder is handed on to Resolve, so nested templates
        // are looked up beside the one that refers to them.
        var folder = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        return TemplateReader.Build(File.ReadAllBytes(Path.Combine(s_content, "panels", folder, name + ".json")), name, r => Resolve(folder, r));
    }

    private EngineObject? Resolve(string folder, TemplateReference r)
    {
        var key = r.Kind + ":" + r.Name;
        if (m_assets.TryGetValue(key, out var known))
            return known;
        // Any kind not named here is taken for a font and read from the fonts folder. A missing
        // file raises in each branch, so no screen is measured with an asset left out.
        EngineObject asset = r.Kind switch
        {
            AssetKind.Sprite => Sprite.Create(Texture2D.Decode(File.ReadAllBytes(Picture(r.Name)), r.Name)!, r.Name),
            AssetKind.Texture => Texture2D.Decode(File.ReadAllBytes(Picture(r.Name)), r.Name)!,
            AssetKind.Template => Template(folder + "/" + r.Name),
            _ => new TextAsset(r.Name, File.ReadAllBytes(Path.Combine(s_content, "fonts", r.Name + ".ttf"))),
        };
        m_assets[key] = asset;
        return asset;
    }

    /// <summary>
    /// Searches all subfolders and takes the first match, so a picture's file name has to be unique
    /// in the content folder for the result to be certain.
    /// </summary>
    private static string Picture(string name)
        => Directory.EnumerateFiles(s_content, name + ".png", SearchOption.AllDirectories).FirstOrDefault()
            ?? throw new FileNotFoundException("no picture " + name);
}
