/*
 * Checks that the loading view takes over the start scene's LoadPanel, lays it out against a
 * 1080-high reference, runs the supplied action once and then drives the bar and status text.
 * StartScene builds the Canvas, LoadPanel, bg, slider chain under which the bar and text are
 * looked up. ShowLoading then runs as a task on a View attached to the host object. The second
 * test leaves the text out and expects the task to end in an error before the action.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Orvanta.Host.Resources;

namespace Orvanta.Host.Tests.Resources;

public sealed class LoadingTests : HostFixture
{
    private readonly View _owner;

    public LoadingTests() => _owner = HostObject.AddComponent<View>();

    /// <summary>The start scene's panel, placed somewhere else first so the take-over shows.</summary>
    private (GameObject Panel, Image Bar, Text Status) StartScene(bool withText = true)
    {
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("LoadPanel", rect: true, canvas.Transform);
        panel.Transform.LocalPosition = new Vector3(5, 6, 7);
        panel.Transform.LocalScale = new Vector3(2, 2, 2);
        var slider = new GameObject("slider", rect: true, new GameObject("bg", rect: true, panel.Transform).Transform);
        var bar = new GameObject("Image", rect: true, slider.Transform).AddComponent<Image>();
        // Without the text the returned Status is null, so a caller passing false must not use it.
        var status = withText ? new GameObject("Text", rect: true, slider.Transform).AddComponent<Text>() : null!;
        return (panel, bar, status);
    }

    [Theory]
    [InlineData(1080, 1920, 1215f)]
    [InlineData(1920, 1080, 3840f)]
    public void ThePanelCoversTheTopAtTheReferenceHeightAndTheActionRunsOnceAtTheEnd(int width, int height, float panelWidth)
    {
        Runner.World.Screen.SetSize(width, height);
        var (panel, bar, status) = StartScene();
        var runs = 0;
        // Declared before it is assigned because the action below captures the variable it is
        // itself passed to.
        Loading? loading = null;
        loading = new Loading(() =>
        {
            runs++;
            loading!.SetProgress(1); // the bar and text are found before the action
        });
        _owner.StartTask(loading.ShowLoading());
        Assert.Equal(1, runs); // the first step ran at once
        // Further frames would show a second run if the task repeated the action.
        Runner.Frames(3);
        Assert.Equal(1, runs);

        var rt = panel.RectTransform!;
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1)), (rt.AnchorMin, rt.AnchorMax));
        Assert.Equal(new Vector2(0, -1080), rt.AnchoredPosition);
        // Both widths are twice the canvas width at height 1080: 1080 / 1920 * 1080 = 607.5 gives
        // 1215, and 1920 gives 3840.
        Assert.Equal(panelWidth, rt.Rect.Width, 0.01f);
        Assert.Equal(2160f, rt.Rect.Height, 0.01f);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Equal(1f, bar.FillAmount);

        loading.SetDes("Update Resource");
        Assert.Equal("Update Resource", status.Value);
        loading.Clear();
        Assert.Equal((0f, ""), (bar.FillAmount, status.Value));
    }

    [Fact]
    public void AMissingPartOfThePanelStopsBeforeTheAction()
    {
        StartScene(withText: false);
        var runs = 0;
        var task = _owner.StartTask(new Loading(() => runs++).ShowLoading());
        // No frame has run: the lookup fails inside the first step, which StartTask runs at once.
        Assert.True(task.IsDone);
        Assert.IsType<InvalidOperationException>(task.Error);
        Assert.Contains("bg/slider/Text", task.Error!.Message, StringComparison.Ordinal);
        Assert.Equal(0, runs);
    }
}
