/*
 * Checks the canvas registry's rebuild order, the scaling of the canvas to the window and the
 * creation of UI objects away from the fixture. The rebuild tests register Element instances,
 * which write each call they get to a journal, and then run a frame or force an update. A
 * registration lasts for one rebuild, so an element that wants another has to register again.
 */
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

public sealed class CanvasRebuildTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Notes each call as "name.phase". DuringLayout lets a test act in the middle of a rebuild,
    /// and IsDestroyed stays false so the element is always a live one.
    /// </summary>
    private sealed class Element(Transform transform, List<string> journal, string name) : ICanvasElement
    {
        public Action? DuringLayout;
        public Transform Transform { get; } = transform;
        public void Rebuild(CanvasUpdate executing)
        {
            journal.Add($"{name}.{executing}");
            if (executing == CanvasUpdate.Layout)
                DuringLayout?.Invoke();
        }
        public void LayoutComplete() => journal.Add($"{name}.complete");
        public void GraphicUpdateComplete() => journal.Add($"{name}.graphics");
        public bool IsDestroyed() => false;
    }

    [Fact]
    public void RegisteredElementsRunEachLayoutPhaseParentsFirstOnceAndRegisteringDuringARebuildWaitsForTheNext()
    {
        var journal = new List<string>();
        var child = _ui.Box("child", default, new(10, 10));
        var deep = new Element(child.Transform, journal, "deep");
        var top = new Element(_ui.CanvasObject.Transform, journal, "top");
        var late = new Element(_ui.CanvasObject.Transform, journal, "late");
        var registry = _ui.World.Canvases;
        // Registers "late" while the rebuild is under way. It must be absent from the first
        // frame's journal and get its full set of phases in the next.
        top.DuringLayout = () => registry.RegisterCanvasElementForLayoutRebuild(late);
        // The deeper element goes in first on purpose: "top" still comes first in every phase, so
        // the order follows depth in the tree and not registration.
        registry.RegisterCanvasElementForLayoutRebuild(deep);
        registry.RegisterCanvasElementForLayoutRebuild(top);
        // False tells that the element was already queued; it still runs once per phase.
        Assert.False(registry.RegisterCanvasElementForLayoutRebuild(top));

        _ui.Frame();
        Assert.Equal(["top.Prelayout", "deep.Prelayout", "top.Layout", "deep.Layout", "top.PostLayout", "deep.PostLayout",
            "top.complete", "deep.complete"], journal);

        journal.Clear();
        _ui.Frame();
        Assert.Equal(["late.Prelayout", "late.Layout", "late.PostLayout", "late.complete"], journal);

        // Nothing registered since, so a frame must not rebuild anything.
        journal.Clear();
        _ui.Frame();
        Assert.Empty(journal);
    }

    [Fact]
    public void AForcedUpdateRunsPendingRebuildsAtOnce()
    {
        var journal = new List<string>();
        var registry = _ui.World.Canvases;
        registry.RegisterCanvasElementForLayoutRebuild(new Element(_ui.CanvasObject.Transform, journal, "e"));
        // No frame is run here, so the journal can only be filled by this call.
        Canvas.ForceUpdateCanvases();
        Assert.Contains("e.PostLayout", journal);
    }

    /// <summary>
    /// The height is held at 2160 units and the width follows the window's shape: 2160 * 1280 / 720
    /// = 3840, and 2160 * 1080 / 1920 = 1215.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3840)]
    [InlineData(1080, 1920, 1215)]
    [InlineData(1920, 1080, 3840)]
    public void TheCanvasScalesItsReferenceHeightToTheWindowAndFollowsResizes(int width, int height, float canvasWidth)
    {
        _ui.World.Screen.SetSize(width, height);
        _ui.Frame();
        var rect = _ui.CanvasObject.RectTransform!;
        Assert.Equal(canvasWidth, rect.Rect.Width, 2);
        Assert.Equal(2160, rect.Rect.Height, 2);
        // Unlike Rect, which is in canvas units, WorldRect is expected in window pixels with its
        // corner at the origin.
        var world = rect.WorldRect;
        Assert.Equal(0, world.X, 2);
        Assert.Equal(0, world.Y, 2);
        Assert.Equal(width, world.Width, 1);
        Assert.Equal(height, world.Height, 1);
    }

    [Fact]
    public void UiObjectsMadeOutsideAnyWorldAreBuiltWithoutFailing()
    {
        Exception? failure = null;
        // The objects are made on a thread of their own, away from the one on which the fixture
        // was set up.
        var thread = new Thread(() =>
        {
            try
            {
                var root = new GameObject("Canvas", rect: true);
                root.AddComponent<Canvas>();
                var group = new GameObject("row", rect: true, root.Transform);
                group.AddComponent<HorizontalLayoutGroup>();
                new GameObject("cell", rect: true, group.Transform).AddComponent<Image>().RectTransform.SizeDelta = new(5, 5);
                new GameObject("cam").AddComponent<Camera>();
                new GameObject("box").AddComponent<BoxCollider2D>();
                new GameObject("sound").AddComponent<AudioSource>().Play();
            }
            catch (Exception e)
            {
                // An exception left unhandled on this thread would bring down the test process, so
                // it is carried over and asserted after the join.
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }
}
