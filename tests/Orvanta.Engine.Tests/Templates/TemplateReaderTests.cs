/*
 * Checks how JSON templates stored in an asset bundle become game objects with their components
 * and settings. A test component type is registered once, and its reader fills a TemplateHolder
 * from the JSON, so each test can inspect what was resolved. Tests write bundles in memory, load
 * them back from bytes and ask for a template by name. Missing or broken sprites and
 * self-references leave the object usable, while structural errors yield no object; both are
 * reported in the captured log.
 */
using System.Text;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Templates;

using Orvanta.Engine.Tests.Bundles;

namespace Orvanta.Engine.Tests.Templates;

public sealed class TemplateReaderTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly LogCapture _log;

    /// <summary>
    /// The static constructor runs once, before the first instance, so the component type is known
    /// before any template names it.
    /// </summary>
    static TemplateReaderTests()
    {
        TemplateComponents.Register("EngineTestHolder", static (go, json, ctx) =>
        {
            var holder = go.AddComponent<TemplateHolder>();
            holder.Nested = ctx.Template(json, "nested");
            holder.Sprites = ctx.AssetList<Sprite>(json, "sprites");
            // White applies when the setting is absent; a value that is present but malformed
            // fails the template instead.
            holder.Tint = TemplateJson.Color(json, "tint", Color.White);
        });
    }

    public TemplateReaderTests() => _log = LogCapture.AttachTo(_runner.World);

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Each bundle gets sprites "a" and "b" besides its templates. Going through bytes makes the
    /// tests use the real loading path, and a failed load shows its error text as the assertion
    /// message.
    /// </summary>
    private static AssetBundle Bundle(string name, params (string Name, string Json)[] templates)
    {
        var writer = new BundleWriter(name);
        writer.AddImage("a", BundleFixtures.Png(2, 2, 1), new Rect(0, 0, 2, 2), new(0.5f, 0.5f), 100);
        writer.AddImage("b", BundleFixtures.Png(2, 2, 2), new Rect(0, 0, 2, 2), new(0.5f, 0.5f), 100);
        foreach (var (n, json) in templates)
            writer.AddTemplate(n, Encoding.UTF8.GetBytes(json));
        Assert.True(AssetBundle.TryLoadFromMemory(writer.ToBytes(), out var bundle, out var error), error);
        return bundle!;
    }

    [Fact]
    public void Settings_lists_nested_templates_and_colours_are_read()
    {
        var bundle = Bundle("tpl-read.unity3d",
            ("Outer", """{ "components": [ { "type": "EngineTestHolder", "nested": { "$template": "Inner" }, "sprites": [ { "$sprite": "b" }, { "$sprite": "gone" }, { "$sprite": "a" } ], "tint": "#ff000080" } ] }"""),
            ("Inner", """{ "name": "InnerRoot", "components": [ { "type": "EngineTestHolder" } ] }"""));
        var outer = bundle.LoadAsset<GameObject>("Outer")!;
        var holder = outer.GetComponent<TemplateHolder>()!;

        // The template gives no name of its own, so the object takes the asset's name.
        Assert.Equal("Outer", outer.Name);
        // The nested reference is the same object that a direct load returns, not a separate copy.
        Assert.Same(bundle.LoadAsset<GameObject>("Inner"), holder.Nested);
        // The unknown "gone" is dropped rather than kept as a null, and the rest stay in the order
        // of the JSON list, b before a.
        Assert.Equal([bundle.LoadAsset<Sprite>("b")!, bundle.LoadAsset<Sprite>("a")!], holder.Sprites);
        // The last two digits are alpha: hex 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), holder.Tint);
        Assert.Contains(_log.Entries, e => e.Message.Contains("'gone'", StringComparison.Ordinal));
        bundle.Unload(true);
    }

    [Fact]
    public void A_template_loaded_asynchronously_shows_the_images_of_its_bundle_and_others_and_a_damaged_one_is_reported_once()
    {
        // This bundle must be loaded first, because the panel refers to its "gem" sprite by bundle
        // name.
        var art = new BundleWriter("tpl-art.unity3d");
        art.AddImage("gem", BundleFixtures.Png(3, 3, 9), new Rect(0, 0, 3, 3), new(0.5f, 0.5f), 100);
        Assert.True(AssetBundle.TryLoadFromMemory(art.ToBytes(), out var artBundle, out var artError), artError);
        var writer = new BundleWriter("tpl-async.unity3d");
        writer.AddImage("a", BundleFixtures.Png(2, 2, 1), new Rect(0, 0, 2, 2), new(0.5f, 0.5f), 100);
        // Bytes that are no image at all, so the bundle itself loads and the failure comes only
        // when the sprite is decoded.
        writer.AddImage("broken", "not an image"u8.ToArray(), new Rect(0, 0, 2, 2), new(0.5f, 0.5f), 100);
        writer.AddTemplate("Panel", Encoding.UTF8.GetBytes("""
            { "components": [ { "type": "EngineTestHolder", "sprites": [
                { "$sprite": "a" }, { "$sprite": "gem", "bundle": "tpl-art.unity3d" }, { "$sprite": "broken" }, { "$sprite": "a" } ] } ] }
            """));
        Assert.True(AssetBundle.TryLoadFromMemory(writer.ToBytes(), out var bundle, out var error), error);
        var owner = new GameObject("owner").AddComponent<TaskOwner>();
        GameObject? panel = null;

        System.Collections.IEnumerator Routine()
        {
            var request = bundle!.LoadAssetAsync("Panel", AssetKind.Template);
            yield return request;
            panel = request.Asset as GameObject;
        }

        var task = owner.StartTask(Routine());
        Assert.True(AssetBundleTests.FrameUntil(_runner, () => task.IsDone));
        var holder = panel!.GetComponent<TemplateHolder>()!;
        var a = bundle!.LoadAsset<Sprite>("a")!;
        // The broken sprite is left out, and "a" appears twice because it is listed twice.
        Assert.Equal([a, artBundle!.LoadAsset<Sprite>("gem")!, a], holder.Sprites);
        // Single rather than Contains, so a second report of the same failed image would fail the
        // test.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'broken' could not be decoded", StringComparison.Ordinal));
        bundle.Unload(true);
        artBundle.Unload(true);
    }

    [Fact]
    public void A_template_that_contains_itself_is_made_once_with_the_inner_reference_empty()
    {
        var bundle = Bundle("tpl-self.unity3d", ("Self", """{ "components": [ { "type": "EngineTestHolder", "nested": { "$template": "Self" } } ] }"""));

        var self = bundle.LoadAsset<GameObject>("Self")!;

        // While "Self" is still being built, its reference to itself can't be resolved; it is left
        // null and logged, which stops endless recursion and still delivers the outer object.
        Assert.Null(self.GetComponent<TemplateHolder>()!.Nested);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("template 'Self' contains itself", StringComparison.Ordinal));
        bundle.Unload(true);
    }

    /// <summary>
    /// The cases put the error in the root's component, in a child's setting and in the JSON's
    /// outermost shape. The child case expects the path 'Self/x', built from the root's name and
    /// the child's.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ { "type": "Nothing" } ] }""", "unknown component 'Nothing'")]
    [InlineData("""{ "children": [ { "name": "x", "components": [ { "type": "EngineTestHolder", "tint": "red" } ] } ] }""", "object 'Self/x': component 'EngineTestHolder': setting 'tint' must be #rrggbb or #rrggbbaa")]
    [InlineData("""[1, 2]""", "an object must be a JSON object")]
    public void A_bad_template_yields_none_with_a_log_line_naming_it(string json, string expected)
    {
        var bundle = Bundle("tpl-bad.unity3d", ("Self", json));

        // One bad child is enough to reject the whole template.
        Assert.Null(bundle.LoadAsset<GameObject>("Self"));

        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Self'", StringComparison.Ordinal) && e.Message.Contains(expected, StringComparison.Ordinal));
        bundle.Unload(true);
    }
}

/// <summary>
/// Target of the registered reader, which writes these fields straight from JSON. Nested stays null
/// when the setting is absent or refers back to a template still being built.
/// </summary>
public sealed class TemplateHolder : Behaviour
{
    public GameObject? Nested;
    public List<Sprite> Sprites = [];
    public Color Tint;
}
