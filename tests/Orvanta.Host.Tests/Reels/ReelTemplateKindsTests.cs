/*
 * Builds a scrolling list from JSON alone and checks that the declared values, node references and
 * cells arrive in the live view. The row template is built first, because the list refers to it by
 * name and the reader asks a callback for it. The list is then instantiated under the fixture's
 * canvas, and two frames let the layout run and the view fill itself before anything is checked.
 */
using System.Text;
using Orvanta.Engine;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;
using Slots;

namespace Orvanta.Host.Tests.Reels;

public sealed class ReelTemplateKindsTests
{
    /// <summary>
    /// The LayoutElement height of 150 is what the list's layout group stacks by. No component here
    /// takes a cell index, which is why the test accepts the errors about a missing ScrollCellIndex
    /// receiver.
    /// </summary>
    private const string Cell = """
        { "name": "Row", "rect": true, "sizeDelta": [900, 150],
          "components": [ { "type": "LayoutElement", "preferredHeight": 150 }, { "type": "Image" } ] }
        """;

    /// <summary>
    /// Paths such as "Viewport/Content" and "Area/Handle" start at the node that carries the
    /// component. The numbers tie in with the checks below: the bar's width of 40 and its spacing
    /// of 10 narrow the viewport by 50, and rows of 150 with a spacing of 6 decide how many cells
    /// fill the 900 window. Changing one here means changing the check too.
    /// </summary>
    private const string Panel = """
        { "name": "List", "rect": true, "sizeDelta": [1000, 900],
          "components": [ { "type": "Image", "color": "#00000000" },
            { "type": "SlotsWheel", "content": "Viewport/Content", "viewport": "Viewport", "totalCount": 40,
              "horizontal": false, "movementType": "Clamped", "scrollSensitivity": 90, "decelerationRate": 0.2,
              "verticalScrollbar": "Bar", "verticalScrollbarVisibility": "AutoHideAndExpandViewport", "verticalScrollbarSpacing": 10,
              "prefabSource": { "prefabName": "templateKindRow", "prefab": { "$template": "Row" }, "poolSize": 3 } } ],
          "children": [
            { "name": "Viewport", "rect": true, "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0],
              "components": [ { "type": "RectMask2D" } ],
              "children": [
                { "name": "Content", "rect": true, "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0],
                  "components": [ { "type": "VerticalLayoutGroup", "spacing": 6, "childForceExpandHeight": false },
                                  { "type": "ContentSizeFitter", "verticalFit": "PreferredSize" } ] } ] },
            { "name": "Bar", "rect": true, "anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5], "sizeDelta": [40, 0],
              "components": [ { "type": "Image" }, { "type": "Scrollbar", "handle": "Area/Handle", "direction": "BottomToTop" } ],
              "children": [ { "name": "Area", "rect": true, "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0],
                  "children": [ { "name": "Handle", "rect": true, "components": [ { "type": "Image" } ] } ] } ] } ] }
        """;

    [Fact]
    public void APanelTemplateDeclaresAVerticalRecyclingViewWithItsCellsContentWindowAndBar()
    {
        // The fixture supplies the world, the canvas and the log capture; its own view stays
        // beside the list under test.
        using var f = new ReelFixture();
        var row = TemplateReader.Build(Encoding.UTF8.GetBytes(Cell), "Row", _ => null);
        // The callback resolves "$template": "Row" to the row built above and answers null for any
        // other name.
        var template = TemplateReader.Build(Encoding.UTF8.GetBytes(Panel), "List", r => r.Name == "Row" ? row : null);
        var panel = EngineObject.Instantiate(template, f.ViewObject.Transform.Parent);
        f.Frames(2);

        var view = panel.GetComponent<SlotsWheel>()!;
        var content = panel.Transform.Find("Viewport/Content")!;
        Assert.Same(content, view.content);
        Assert.Equal(40, view.totalCount);
        Assert.Equal(MovementType.Clamped, view.movementType);
        Assert.False(view.horizontal);
        Assert.Equal(90, view.scrollSensitivity);
        Assert.Equal(0.2f, view.decelerationRate);
        // 900 units of window over rows of 150 + 6: six rows cover it
        Assert.Equal(6, content.ChildCount);
        Assert.Equal("templateKindRow", content.GetChild(0).GameObject.Name);

        var bar = panel.Transform.Find("Bar")!.GameObject.GetComponent<Scrollbar>()!;
        Assert.Same(bar, view.verticalScrollbar);
        Assert.Same(panel.Transform.Find("Bar/Area/Handle"), bar.HandleRect);
        Assert.Equal(0f, bar.Value, 3);
        // Forty rows take 40 * 150 + 39 * 6 = 6234 units, so a 900 window shows about 0.14 of
        // them. The range leaves room for an estimate made from the cells present.
        Assert.InRange(bar.Size, 0.05f, 0.2f);
        // the bar takes its room from the window once scrolling is needed
        Assert.Equal(-50f, ((RectTransform)panel.Transform.Find("Viewport")!).SizeDelta.X);
        // these rows have no component that takes their index, which the engine reports per row
        Assert.All(f.Log.Messages(LogLevel.Error), m => Assert.StartsWith("SendMessage ScrollCellIndex has no receiver!", m));
    }
}
