/*
 * Feeds faulty content to the builder and checks that the report leads the content's writer to the
 * right file. The tests write files through ContentFixture, build in-process and read the Errors
 * of the ContentException, where Assert.Single also proves that one mistake gives one error and no
 * follow-on errors. Tests whose panels use TestSpriteHolder call TestComponents.EnsureRegistered
 * before building, since an unregistered type would be reported as an unknown component instead of
 * the mistake under test. The last test covers the milder case, where a file is skipped with a
 * warning and the build succeeds.
 */
namespace Orvanta.BundleBuilder.Tests;

public sealed class ContentErrorTests
{
    /// <summary>
    /// Each row is the file to write, its text and a part of the expected message. Object paths in
    /// messages run from the root down, as in 'LobbyPanel/bg', and a bundle named 'art/nowhere' is
    /// reported with its .unity3d ending.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "panels/lobby/LobbyPanel.json", """{ "name": "LobbyPanel", "components": [ { "type": "NoSuchWidget" } ] }""", "unknown component 'NoSuchWidget'" },
        { "panels/lobby/LobbyPanel.json", """{ "name": "LobbyPanel", "children": [ { "name": "bg", "components": [ { "type": "TestSpriteHolder", "sprite": { "$sprite": "missing" } } ] } ] }""", "object 'LobbyPanel/bg': $sprite 'missing': no bundle has a sprite of that name" },
        { "panels/lobby/LobbyPanel.json", """{ "name": "LobbyPanel", "components": [ { "type": "TestSpriteHolder", "sprite": { "$sprite": "coin", "bundle": "art/nowhere" } } ] }""", "there is no bundle 'art/nowhere.unity3d'" },
        { "panels/lobby/LobbyPanel.json", """{ "name": "LobbyPanel", "components": [ { "sprite": 1 } ] }""", "a component needs a \"type\"" },
        { "panels/lobby/LobbyPanel.json", """{ "name": "LobbyPanel", """, "not valid JSON" },
        { "panels/lobby/LobbyPanel.json", """{ "name": "LobbyPanel", "children": [ { "name": "title", "components": [ { "type": "TestSpriteHolder", "label": 5 } ] } ] }""", "object 'LobbyPanel/title': component 'TestSpriteHolder': setting 'label' must be a text" },
        { "panels/lobby/LobbyPanel.json", """{ "name": "LobbyPanel", "components": [ { "type": "TestSpriteHolder", "sprite": { "$texture": "coin" } } ] }""", "setting 'sprite' must reference a sprite" },
        { "panels/lobby/LobbyPanel.json", """{ "name": "LobbyPanel", "sizeDelta": [1, 1] }""", "layout settings need \"rect\": true" },
        { "art/common/broken.png", "this is not an image", "not a PNG or JPEG image" },
        { "audio/sfx/broken.wav", "RIFX....", "not a WAV sound file" },
        { "art/common/coin.png.json", """{ "rect": [0, 0, 64, 64] }""", "outside the 16x16 image" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_names_its_file_and_writes_nothing(string file, string text, string expected)
    {
        TestComponents.EnsureRegistered();
        using var fx = new ContentFixture();
        // A good 16x16 image is there for every row. The last row needs it, because its
        // coin.png.json asks for a 64x64 rect of this image and is refused for reaching outside
        // it.
        fx.Write("art/common/coin.png", ContentFixture.Png(16, 16, 3));
        fx.Write(file, text);

        var e = Assert.Throws<ContentException>(() => fx.Build());

        var error = Assert.Single(e.Errors);
        Assert.Equal("content/" + file, error.File);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith($"content/{file}: error ", error.ToString(), StringComparison.Ordinal);
        // The output folder is made by neither the fixture nor a failed build, so its absence
        // shows that the content was checked before anything was written.
        Assert.False(Directory.Exists(fx.Out));
    }

    /// <summary>
    /// Both panels are part of the loop, yet it is reported once, against APanel, with the chain
    /// written out until it returns to its start.
    /// </summary>
    [Fact]
    public void Templates_that_contain_each_other_are_refused()
    {
        TestComponents.EnsureRegistered();
        using var fx = new ContentFixture();
        fx.Write("panels/loop/APanel.json", """{ "components": [ { "type": "TestSpriteHolder", "child": { "$template": "BPanel" } } ] }""");
        fx.Write("panels/loop/BPanel.json", """{ "components": [ { "type": "TestSpriteHolder", "child": { "$template": "APanel" } } ] }""");

        var e = Assert.Throws<ContentException>(() => fx.Build());

        var error = Assert.Single(e.Errors);
        Assert.Equal("content/panels/loop/APanel.json", error.File);
        Assert.Contains("APanel -> BPanel -> APanel", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The panel's own bundle, panels/shop, has no coin, so the name has to be looked up elsewhere
    /// and matches in art/a and art/b. The message lists both candidates, and a "bundle" setting
    /// beside "$sprite" is how content picks one.
    /// </summary>
    [Fact]
    public void A_sprite_name_in_two_other_bundles_must_say_which()
    {
        TestComponents.EnsureRegistered();
        using var fx = new ContentFixture();
        fx.Write("art/a/coin.png", ContentFixture.Png(4, 4, 1));
        fx.Write("art/b/coin.png", ContentFixture.Png(4, 4, 2));
        fx.Write("panels/shop/ShopPanel.json", """{ "components": [ { "type": "TestSpriteHolder", "sprite": { "$sprite": "coin" } } ] }""");

        var e = Assert.Throws<ContentException>(() => fx.Build());
        Assert.Contains("several bundles (art/a.unity3d, art/b.unity3d)", Assert.Single(e.Errors).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_files_are_left_out_with_a_warning_and_notes_are_ignored()
    {
        using var fx = new ContentFixture();
        fx.Write("art/common/coin.png", ContentFixture.Png(4, 4, 1));
        fx.Write("art/common/LICENSE.txt", "CC0");
        fx.Write("art/common/README.md", "made by us");
        fx.Write("art/common/scene.blend", "binary");
        fx.Write("lua/notes.txt", "not a script");
        var log = new StringWriter();

        fx.Build(log: log);

        Assert.Contains("content/art/common/scene.blend: warning", log.ToString(), StringComparison.Ordinal);
        Assert.Contains("content/lua/notes.txt: warning", log.ToString(), StringComparison.Ordinal);
        using var bundle = new LoadedBundle(fx.ReadOut("art/common.unity3d"));
        // The bundle holds the image alone, under its name without the extension: neither the two
        // notes nor the .blend file became an asset.
        Assert.Equal(["coin"], bundle.Bundle.GetAllAssetNames());
    }
}
