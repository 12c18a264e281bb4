/*
 * Supplies the component that test panels name as "TestSpriteHolder" and the function that fills
 * it from JSON. EnsureRegistered has to run before a panel using it is built or loaded, and may be
 * called by every test.
 */
using Orvanta.Engine;
using Orvanta.Engine.Templates;

namespace Orvanta.BundleBuilder.Tests;

/// <summary>A component that holds a sprite, a label and a link to another object of its tree.</summary>
public sealed class TestSpriteHolder : Behaviour
{
    public Sprite? Sprite;
    public string Label = "";
    public GameObject? Target;
    public GameObject? Child;
    [NotCopied] public int AwakeCount;

    protected override void Awake() => AwakeCount++;
}

internal static class TestComponents
{
    private static int s_done;

    public static void EnsureRegistered()
    {
        // Exchange returns the previous value, so the first caller gets 0 and registers, while
        // later callers get 1 and leave.
        if (Interlocked.Exchange(ref s_done, 1) == 1)
            return;
        TemplateComponents.Register("TestSpriteHolder", static (go, json, ctx) =>
        {
            var holder = go.AddComponent<TestSpriteHolder>();
            holder.Sprite = ctx.Sprite(json, "sprite");
            holder.Label = TemplateJson.String(json, "label", "") ?? "";
            holder.Child = ctx.Template(json, "child");
            // The target may be an object not yet made, such as a child, so the path is looked up
            // after the tree is built. Without a "target" nothing is queued; a path that leads
            // nowhere throws.
            if (TemplateJson.String(json, "target") is { } path)
                ctx.AfterBuild(() => holder.Target = ctx.Object(path) ?? throw new TemplateException($"no object '{path}'"));
        });
    }
}
