/*
 * Runs the two spinning components over frames of a chosen length, and checks that components
 * described in a template arrive in its copies with their values. Runner.Frame takes the seconds
 * that pass, so an expected angle is the start angle plus or minus speed times time, and a frame
 * of zero seconds runs the components without turning them.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Templates;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

public sealed class SceneComponentTests : HostFixture
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        // Brings an angle into 0..360: -30 stays -30 after the first remainder, becomes 330 and
        // stays 330. Only the expected angles are wrapped, so the actual ones must already be in
        // that range.
        static float Wrap(float d) => ((d % 360f) + 360f) % 360f;
        Assert.True(Vector3.Distance(new Vector3(Wrap(expected.X), Wrap(expected.Y), Wrap(expected.Z)), actual) < 0.05f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RotateTurnsAboutTheWorldVerticalKeepingItsStartTilt()
    {
        var go = new GameObject("spinner");
        go.Transform.EulerAngles = new Vector3(10, 20, 30);
        go.AddComponent<Rotate>();
        Runner.Frame(0.1f);
        // From 20 to 30 degrees in 0.1 s, a default speed of 100 degrees a second; the tilts of 10
        // and 30 stay.
        Near(new Vector3(10, 30, 30), go.Transform.EulerAngles);

        go.Transform.EulerAngles = new Vector3(45, 0, 0); // someone else tilts it: Rotate keeps its own angle
        Runner.Frame(0f);
        Near(new Vector3(10, 30, 30), go.Transform.EulerAngles);
    }

    [Fact]
    public void GoRotateTurnsBackwardsAboutLocalZWhileEnabledAndDropsTilt()
    {
        var go = new GameObject("wheel");
        go.Transform.LocalEulerAngles = new Vector3(15, 25, 90);
        var spin = go.AddComponent<GoRotate>();
        Assert.True(spin.flag);
        Runner.Frame(0.25f);
        // From 90 back to 60 degrees in 0.25 s, 120 degrees a second; the 15 and 25 on the other
        // axes are reset to 0.
        Near(new Vector3(0, 0, 60), go.Transform.LocalEulerAngles);

        Runner.Frame(0f);
        Near(new Vector3(0, 0, 60), go.Transform.LocalEulerAngles);

        spin.Enabled = false;
        // The flag follows Enabled, and the frame below no longer turns the wheel.
        Assert.False(spin.flag);
        Runner.Frame(0.25f);
        Near(new Vector3(0, 0, 60), go.Transform.LocalEulerAngles);
    }

    [Fact]
    public void TemplatesCarryTheSpinnersAndTheSpriteList()
    {
        var tex = new Texture2D(2, 2, "t");
        var sprites = new Dictionary<string, Sprite>
        {
            ["seven"] = Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f),
            ["bell"] = Sprite.Create(tex, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f),
        };
        // A font reference arrives with the kind Text and is answered with a text asset; the
        // others are looked up among the sprites by name. The bell is listed twice to show that
        // order and repeats survive.
        var template = TemplateReader.Build("""
            {"name": "Reel", "components": [
                {"type": "GoRotate", "speed": 90},
                {"type": "Rotate"},
                {"type": "SlotSprites", "mSprite": [{"$sprite": "bell"}, {"$sprite": "seven"}, {"$sprite": "bell"}]},
                {"type": "ResList", "fonts": [{"$font": "Title"}]}]}
            """u8, "Reel", r => r.Kind == Orvanta.Engine.Bundles.AssetKind.Text
                ? new TextAsset(r.Name, [0])
                : sprites.GetValueOrDefault(r.Name));

        var copy = EngineObject.Instantiate(template);
        Assert.Equal(90, copy.GetComponent<GoRotate>()!.speed);
        Assert.NotNull(copy.GetComponent<Rotate>());
        Assert.Equal([sprites["bell"], sprites["seven"], sprites["bell"]], copy.GetComponent<SlotSprites>()!.mSprite);
        // No font is called "x", so the first in the list is returned.
        Assert.Equal("Title", copy.GetComponent<ResList>()!.GetFont("x")!.Name);
        Assert.Same(copy.GetComponent<ResList>(), HostSpecial.ResList);
        Assert.Contains(Log.Entries, e => e.Message == "Title"); // the first font is named when the copy is made
        // The list is held in a static field and would otherwise be seen by later tests.
        HostSpecial.ResList = null;
    }
}
