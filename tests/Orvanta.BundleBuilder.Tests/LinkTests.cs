using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder.Tests;

/// <summary>Links in the content folder: followed while they stay inside it; one that leads out
/// (to a folder of the system) or nowhere is reported and skipped, and the build goes on.</summary>
public sealed class LinkTests
{
    [Fact]
    public void Links_out_of_the_content_folder_and_broken_ones_are_skipped_with_a_warning()
    {
        using var fx = new ContentFixture();
        var outside = Directory.CreateDirectory(Path.Combine(fx.Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "Secret.lua"), "return 'outside'");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside");
        fx.Write("lua/Logic/Game.lua", "return 'game'");
        fx.Write("lua/Shared/Kept.lua", "return 'kept'");
        fx.Write("data/words.txt", "inside");
        var lua = Path.Combine(fx.Content, "lua");
        // a folder link inside the content, a folder and a file link out of it, a dangling one and a loop
        Directory.CreateSymbolicLink(Path.Combine(lua, "Alias"), Path.Combine(lua, "Shared"));
        Directory.CreateSymbolicLink(Path.Combine(lua, "Etc"), outside);
        File.CreateSymbolicLink(Path.Combine(fx.Content, "data", "secret.txt"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(lua, "Gone.lua"), Path.Combine(fx.Root, "no-such-file.lua"));
        Directory.CreateSymbolicLink(Path.Combine(lua, "Shared", "Loop"), lua);
        var log = new StringWriter();

        var result = fx.Build(log: log);

        var text = log.ToString();
        Assert.Contains("Etc: warning: a link out of the content folder", text);
        Assert.Contains("secret.txt: warning: a link out of the content folder", text);
        Assert.Contains("Gone.lua: warning: a broken link", text);
        using var shared = new LoadedBundle(fx.ReadOut("lua/lua_alias.unity3d"));
        Assert.Equal("return 'kept'", shared.Bundle.LoadAsset<TextAsset>("Kept.lua.bytes")!.Text);
        Assert.DoesNotContain(result.Files, f => f.Contains("etc", StringComparison.OrdinalIgnoreCase));
        using var data = new LoadedBundle(fx.ReadOut("data.unity3d"));
        Assert.Equal(["words"], data.Bundle.GetAllAssetNames());
    }
}
