using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Slots;

namespace Orvanta.Host.Tests.Reels;

/// <summary>The game's own slot machine panel, built from its template, art and fonts in the
/// content folder, on a canvas of one unit per pixel in a headless world with the script host
/// booted. The scripts' reel entry point counts the reels that have settled.</summary>
public class MachineFixture : HostFixture
{
    public static readonly string ContentDir = FindContent();
    public static readonly string[] Symbols = ["cherry", "lemon", "grape", "bell", "bar", "star", "seven", "wild"];

    private readonly Dictionary<string, EngineObject> m_assets = new(StringComparer.Ordinal);
    private readonly string m_previousRoot = BuiltinResources.Root;

    public MachineFixture()
    {
        BuiltinResources.Root = Path.Combine(ContentDir, "resources");
        Runner.World.Screen.SetSize(3840, 2160);
        // the start scene's canvas: the boot's loading screen looks for it
        Canvas = new GameObject("Canvas", rect: true);
        Canvas.AddComponent<Canvas>();
        Boot();
        RequireGameScripts();
        Lua.SafeStr("SceneManager = { settled = 0 } function SceneManager.GameComplete() SceneManager.settled = SceneManager.settled + 1 end");

        var template = Template("MachinePanel");
        Panel = EngineObject.Instantiate(template, Canvas.Transform);
        Panel.Name = "MachinePanel";
        Reels = new SetSlotsPosition[5];
        for (var i = 0; i < 5; i++)
            Reels[i] = Panel.Transform.Find($"Cabinet/Reels/Reel{i + 1}")!.GameObject.GetComponent<SetSlotsPosition>()!;
        Pictures = [.. Panel.GetComponent<SlotSprites>()!.mSprite];
    }

    public GameObject Canvas { get; }

    public GameObject Panel { get; }

    /// <summary>The five reel controllers, left to right.</summary>
    public SetSlotsPosition[] Reels { get; }

    /// <summary>The symbol pictures in the server's symbol order.</summary>
    public Sprite[] Pictures { get; }

    /// <summary>How many times the scripts have been told that a reel settled.</summary>
    public long Settled => Convert.ToInt64(Lua.SafeStr("return SceneManager.settled")[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Seconds per frame of <see cref="Frame"/>.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void Frame() => Runner.Frame(FrameTime);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    /// <summary>The cell that lies under the payline mark on a reel (by its place on screen, not its child number).</summary>
    public GameObject PaylineCell(int reel)
    {
        var line = Panel.Transform.Find("Cabinet/Payline")!.Position.Y;
        var content = Reels[reel].mScroll!.Transform;
        for (var c = 0; c < content.ChildCount; c++)
        {
            var cell = (RectTransform)content.GetChild(c);
            var half = cell.Rect.Height * cell.LossyScale.Y / 2;
            if (line >= cell.Position.Y - half && line < cell.Position.Y + half)
                return cell.GameObject;
        }
        throw new InvalidOperationException($"no cell of reel {reel + 1} lies under the payline");
    }

    /// <summary>Whether a reel's cells cover its whole window (no gap shows at either end).</summary>
    public bool Covered(int reel)
    {
        var window = Reels[reel].GameObject.RectTransform!.GetWorldCorners();
        var cells = ((RectTransform)Reels[reel].mScroll!.Transform).GetWorldCorners();
        return cells[1].Y >= window[1].Y - 0.01f && cells[0].Y <= window[0].Y + 0.01f;
    }

    /// <summary>The name of the picture the payline cell of a reel shows.</summary>
    public string PaylineSymbol(int reel)
        => PaylineCell(reel).GetComponent<SlotsCard>()!.image!.Sprite!.Name;

    private GameObject Template(string name)
    {
        var folder = Path.Combine(ContentDir, "panels", "machine");
        return TemplateReader.Build(File.ReadAllBytes(Path.Combine(folder, name + ".json")), name, Resolve);
    }

    private EngineObject? Resolve(TemplateReference r)
    {
        var key = r.Kind + ":" + r.Name;
        if (m_assets.TryGetValue(key, out var known))
            return known;
        EngineObject asset = r.Kind switch
        {
            AssetKind.Sprite => Sprite.Create(Texture2D.Decode(File.ReadAllBytes(ImagePath(r.Name)), r.Name)!, r.Name),
            AssetKind.Texture => Texture2D.Decode(File.ReadAllBytes(ImagePath(r.Name)), r.Name)!,
            AssetKind.Template => Template(r.Name),
            _ => new TextAsset(r.Name, File.ReadAllBytes(Path.Combine(ContentDir, "fonts", r.Name + ".ttf"))),
        };
        m_assets[key] = asset;
        return asset;
    }

    private static string ImagePath(string name)
    {
        foreach (var folder in new[] { "machine", "lobby" })
        {
            var path = Path.Combine(ContentDir, "panels", folder, name + ".png");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("no picture " + name);
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "panels", "machine");
            if (Directory.Exists(candidate))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    public override void Dispose()
    {
        BuiltinResources.Root = m_previousRoot;
        base.Dispose();
    }
}
