/*
 * Follows a JSON panel from the content folder to live objects: built into a bundle, loaded as a
 * template, then instantiated in a World. The panels use TestSpriteHolder, which exposes the
 * sprite, label and target it was given. The first test loads the bundle of a shared sprite beside
 * the panel's bundle, while the second leaves it out, and together they show that a template
 * depends on what is loaded when it is made.
 */
using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder.Tests;

public sealed class TemplateBundleTests
{
    [Fact]
    public void A_template_with_a_sprite_from_a_dependency_bundle_becomes_a_live_tree()
    {
        TestComponents.EnsureRegistered();
        using var fx = new ContentFixture();
        var coinPng = ContentFixture.Png(16, 16, 5);
        fx.Write("art/tplshared/coin.png", coinPng);
        // The file beside the image sets how the sprite is cut from it: 8 wide and 16 high,
        // starting at x = 4, which fits the 16x16 image since 4 + 8 = 12.
        fx.Write("art/tplshared/coin.png.json", """{ "rect": [4, 0, 8, 16], "pivot": [0, 1], "ppu": 32 }""");
        fx.Write("panels/tpllobby/bg.png", ContentFixture.Png(4, 4, 6));
        // The sprite bg lies in the panel's own folder and so in its own bundle, while coin has to
        // come from art/tplshared. Only the second makes a dependency. The target "Coin" is a path
        // below the root, without the root's name.
        fx.Write("panels/tpllobby/LobbyPanel.json", """
            // comments are allowed in the text form
            {
              "name": "LobbyPanel", "rect": true, "anchorMin": [0, 1], "anchorMax": [1, 1], "sizeDelta": [0, 2160],
              "components": [ { "type": "TestSpriteHolder", "sprite": { "$sprite": "bg" }, "label": "root", "target": "Coin" } ],
              "children": [
                { "name": "Coin", "rect": true, "anchoredPosition": [10, -20], "active": false,
                  "components": [ { "type": "TestSpriteHolder", "sprite": { "$sprite": "coin" }, "label": "coin" } ] }
              ]
            }
            """);
        fx.Build();

        using var manifestBundle = new LoadedBundle(fx.ReadOut("StreamingAssets"));
        var manifest = manifestBundle.Bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["art/tplshared.unity3d"], manifest.GetDirectDependencies("panels/tpllobby.unity3d"));
        Assert.Empty(manifest.GetDirectDependencies("art/tplshared.unity3d"));

        using var world = new World();
        // The shared bundle has to be loaded before the template is asked for, or the coin
        // reference would stay empty.
        using var shared = new LoadedBundle(fx.ReadOut("art/tplshared.unity3d"));
        using var panels = new LoadedBundle(fx.ReadOut("panels/tpllobby.unity3d"));
        var template = panels.Bundle.LoadAsset<GameObject>("LobbyPanel")!;
        Assert.NotNull(template);
        Assert.Same(template, panels.Bundle.LoadAsset<GameObject>("LobbyPanel"));
        // The template is only a pattern: its Awake has not run and it is not in the scene. Both
        // happen, if at all, for copies made by Instantiate.
        Assert.Equal(0, template.GetComponent<TestSpriteHolder>()!.AwakeCount);
        Assert.Empty(world.Scene.Roots);

        var copy = EngineObject.Instantiate(template);

        var root = copy.GetComponent<TestSpriteHolder>()!;
        Assert.Equal(1, root.AwakeCount);
        Assert.Equal("root", root.Label);
        // Sprites are shared with the copy and not duplicated, so the same instance is expected.
        Assert.Same(panels.Bundle.LoadAsset<Sprite>("bg"), root.Sprite);
        var coinObject = copy.Transform.Find("Coin")!.GameObject;
        // A link inside the tree is different: it must lead to the Coin of this copy, not to the
        // one in the template.
        Assert.Same(coinObject, root.Target);
        Assert.False(coinObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(10, -20), coinObject.RectTransform!.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(0, 1), copy.RectTransform!.AnchorMin);

        var coin = coinObject.GetComponent<TestSpriteHolder>()!;
        Assert.Same(shared.Bundle.LoadAsset<Sprite>("coin"), coin.Sprite);
        Assert.Equal(new Rect(4, 0, 8, 16), coin.Sprite!.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), coin.Sprite.Pivot);
        Assert.Equal(32f, coin.Sprite.PixelsPerUnit);
        // The rect does not crop the stored image. The texture still has the full 16x16 pixels,
        // equal to those of the source file.
        Assert.Equal(Texture2D.Decode(coinPng)!.GetPixels32(), coin.Sprite.Texture.GetPixels32());
    }

    [Fact]
    public void A_template_whose_dependency_is_not_loaded_is_made_with_the_reference_empty_and_a_log_line()
    {
        TestComponents.EnsureRegistered();
        using var fx = new ContentFixture();
        fx.Write("art/tplabsent/coin.png", ContentFixture.Png(4, 4, 5));
        fx.Write("panels/tplalone/AlonePanel.json", """{ "components": [ { "type": "TestSpriteHolder", "sprite": { "$sprite": "coin" } } ] }""");
        fx.Build();

        using var world = new World();
        // The capture is attached before LoadAsset, because the missing bundle is logged while the
        // template is being made.
        var log = LogCapture.AttachTo(world);
        using var panels = new LoadedBundle(fx.ReadOut("panels/tplalone.unity3d"));
        var template = panels.Bundle.LoadAsset<GameObject>("AlonePanel")!;

        Assert.Null(template.GetComponent<TestSpriteHolder>()!.Sprite);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("art/tplabsent.unity3d", StringComparison.Ordinal) && e.Message.Contains("not loaded", StringComparison.Ordinal));
    }
}
