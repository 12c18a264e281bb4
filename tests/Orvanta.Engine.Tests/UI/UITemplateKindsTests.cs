/*
 * Builds a small panel from JSON and checks that component settings arrive with the right types
 * and values. TemplateReader asks the callback for each referenced asset by name, and the result
 * is instantiated before anything is checked. The assertions therefore cover both the reading of
 * the JSON and the copying of the template.
 */
using System.Numerics;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

public sealed class UITemplateKindsTests
{
    [Fact]
    public void ButtonsImagesTextsAndEffectsComeFromTheirSettings()
    {
        using var world = new World();
        var sprite = Sprite.Create(new Texture2D(4, 2, "button"), "button");
        // The callback hands these bytes out under the same name that Font.Find is asked for
        // later.
        var fontBytes = new TextAsset("UiKindsTestFont", [1, 2, 3]);
        var template = TemplateReader.Build("""
            { "name": "Panel", "rect": true, "children": [
              { "name": "Play", "rect": true,
                "components": [ { "type": "Image", "sprite": { "$sprite": "button" }, "color": "#ff000080", "imageType": "Filled" },
                                { "type": "Button", "interactable": false } ],
                "children": [ { "name": "Label", "rect": true, "components": [
                  { "type": "Text", "text": "PLAY", "font": { "$font": "UiKindsTestFont" }, "fontSize": 120,
                    "alignment": "MiddleCenter", "raycastTarget": true },
                  { "type": "Outline", "effectColor": [0, 1, 0], "effectDistance": [4, -4] } ] } ] } ] }
            """u8, "Panel", r => r.Name switch { "button" => sprite, "UiKindsTestFont" => fontBytes, _ => null });

        var copy = EngineObject.Instantiate(template);
        var play = copy.Transform.Find("Play")!.GameObject;
        var image = play.GetComponent<Image>()!;
        Assert.Same(sprite, image.Sprite);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), image.Color);
        Assert.Equal(Image.ImageType.Filled, image.Type);
        var button = play.GetComponent<Button>()!;
        // The JSON names no target graphic. The copied button must point at the image beside it in
        // the copy, not at the one in the template.
        Assert.Same(image, button.TargetGraphic);
        Assert.False(button.Interactable);

        var label = play.Transform.Find("Label")!.GameObject;
        var text = label.GetComponent<Text>()!;
        Assert.Equal("PLAY", text.Value);
        Assert.Equal(120, text.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        Assert.True(text.RaycastTarget);
        Assert.Same(Font.Find("UiKindsTestFont"), text.Font); // made once from the bytes, then shared
        // The array [4, -4] becomes a vector, and the three numbers of effectColor a colour
        // without an alpha given.
        Assert.Equal(new Vector2(4, -4), label.GetComponent<Outline>()!.EffectDistance);
        Assert.Equal(new Color(0, 1, 0), label.GetComponent<Outline>()!.EffectColor);
    }
}
