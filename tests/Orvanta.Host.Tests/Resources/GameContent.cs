using System.Security.Cryptography;
using System.Text;
using Orvanta.Contracts;
using Orvanta.Engine.Bundles;

namespace Orvanta.Host.Tests.Resources;

/// <summary>A tiny game in the packed form: the two script bundles the scripts need, an asset
/// bundle, the manifest bundle, and the signed "files.txt". The scripts record what the host
/// calls in the global list "calls"; <c>Game.version</c> tells the builds apart.</summary>
internal sealed class GameContent
{
    public const string MainBundle = "lua/lua.unity3d";
    public const string LogicBundle = "lua/lua_logic.unity3d";
    public const string ArtBundle = "art/extra.unity3d";
    public const string Manifest = "StreamingAssets";

    public GameContent(string version)
    {
        Files[MainBundle] = Scripts("lua", ("Main.lua.bytes", """
            calls = {}
            updates = 0
            function Main() table.insert(calls, "Main") end
            """));
        Files[LogicBundle] = Scripts("lua_logic",
            ("Game.lua.bytes", $$"""
                Game = { version = "{{version}}" }
                function Game.OnInitOK() table.insert(calls, "Game.OnInitOK:" .. updates) end
                function Game.Update(dt) updates = updates + 1 end
                function Game.FixedUpdate() fixedSteps = (fixedSteps or 0) + 1 end
                function Game.BackFront() table.insert(calls, "Game.BackFront") end
                """),
            ("Network.lua.bytes", """
                Network = {}
                function Network.Start() table.insert(calls, "Network.Start") end
                function Network.Unload() Varnex.Util.Log("Network.Unload: " .. table.concat(calls, ",")) end
                function Network.OnSocket(id, text) end
                """));
        var art = new BundleWriter(ArtBundle);
        art.AddText("note", "art"u8.ToArray());
        Files[ArtBundle] = art.ToBytes();
        var manifest = new BundleWriter(Manifest);
        manifest.AddManifest(new AssetBundleManifest(
            new[] { MainBundle, LogicBundle, ArtBundle }.Select(n => (n, Hash128.Compute(Files[n]), (IReadOnlyList<string>)[]))));
        Files[Manifest] = manifest.ToBytes();
    }

    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The list text as the builder writes it, lengths included.</summary>
    public string ListText() => Encoding.UTF8.GetString(ResourceList.Write(Files.Select(f => (f.Key, ResourceList.Md5Hex(f.Value), (long)f.Value.Length))));

    /// <summary>Writes every file, the list (as given, or as built) and its signature into <paramref name="folder"/>.</summary>
    public void WriteTo(string folder, ECDsa key, string? list = null)
    {
        foreach (var (name, bytes) in Files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var listBytes = Encoding.UTF8.GetBytes(list ?? ListText());
        File.WriteAllBytes(Path.Combine(folder, ResourceList.FileName), listBytes);
        File.WriteAllBytes(Path.Combine(folder, ResourceList.SignatureFileName), ResourceListSignature.Sign(listBytes, key));
    }

    private static byte[] Scripts(string bundle, params (string Name, string Source)[] scripts)
    {
        var writer = new BundleWriter(bundle);
        foreach (var (name, source) in scripts)
            writer.AddText(name, Encoding.UTF8.GetBytes(source));
        return writer.ToBytes();
    }
}
