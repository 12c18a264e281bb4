/*
 * Exercises the scene tree through its public calls: parenting, sibling order, look-up by path and
 * by name, scene loading and message sending. Objects made with new GameObject turn up in the
 * runner's scene without being handed to it, so the tests build a small tree and then read back
 * transforms, roots or log entries.
 */
using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees objects left by
    /// another.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void ParentingKeepsOrResetsWorldPlacement()
    {
        var a = new GameObject("a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var kept = new GameObject("kept");
        kept.Transform.LocalPosition = new Vector3(30, 0, 0);
        var local = new GameObject("local");
        local.Transform.LocalPosition = new Vector3(30, 0, 0);

        // Keeping the world position rewrites the local one: (30 - 10) / 2 = 10 under a parent at
        // 10 with scale 2. Without it the local 30 stays and the world position becomes 10 + 2 *
        // 30 = 70.
        kept.Transform.SetParent(a.Transform, worldPositionStays: true);
        local.Transform.SetParent(a.Transform, worldPositionStays: false);

        RectTransformTests.AssertNear(new Vector3(30, 0, 0), kept.Transform.Position);
        RectTransformTests.AssertNear(new Vector3(10, 0, 0), kept.Transform.LocalPosition);
        RectTransformTests.AssertNear(new Vector3(70, 0, 0), local.Transform.Position);
        // Both children have left the root list, which leaves only "a".
        Assert.Single(_runner.World.Scene.Roots);
    }

    [Fact]
    public void SiblingOrderPathLookupAndGlobalFind()
    {
        var root = new GameObject("root");
        var bg = new GameObject("bg", false, root.Transform);
        var slider = new GameObject("slider", false, bg.Transform);
        var image = new GameObject("Image", false, slider.Transform);
        var text = new GameObject("Text", false, slider.Transform);

        Assert.Same(image.Transform, root.Transform.Find("bg/slider/Image"));
        Assert.Null(root.Transform.Find("bg/nope/Image"));
        Assert.Same(text, GameObject.Find("Text"));
        // A leading slash makes the look-up start at a root and name each step.
        Assert.Same(text, GameObject.Find("/root/bg/slider/Text"));

        text.Transform.SetAsFirstSibling();
        Assert.Equal(0, text.Transform.GetSiblingIndex());
        Assert.Same(text.Transform, slider.Transform.GetChild(0));

        slider.SetActive(false);
        Assert.Null(GameObject.Find("Text")); // look-up sees active objects only
        // The image lies below root, so this parenting would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(image.Transform));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
    }

    [Fact]
    public void LoadingASceneReplacesRootsNotMarkedToSurvive()
    {
        var keeper = new GameObject("GameManager");
        var child = new GameObject("child", false, keeper.Transform);
        GameObject.DontDestroyOnLoad(child); // marks the root above it
        var doomed = new GameObject("old");

        _runner.World.Scene.Load("next", () => _ = new GameObject("new"));

        Assert.True(keeper.IsAlive);
        Assert.False(doomed.IsAlive);
        // The survivor comes first, ahead of what the load callback creates.
        Assert.Equal(["GameManager", "new"], _runner.World.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void MessagesReachEveryReceiverAndAMissingRequiredOneIsLogged()
    {
        var log = LogCapture.AttachTo(_runner.World);
        var go = new GameObject("m");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();
        Assert.True(go.SendMessage("Take", "x"));
        Assert.Equal(["x"], a.Got);
        Assert.Equal(["x"], b.Got);

        Assert.False(go.SendMessage("Nobody", 1, required: false));
        // With required set to false, a message nobody takes returns false and logs no error; the
        // same call with the default logs exactly one.
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.False(go.SendMessage("Nobody", 1));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    private sealed class Receiver : Behaviour
    {
        public List<object?> Got { get; } = [];

        public void Take(object? value) => Got.Add(value);
    }
}
