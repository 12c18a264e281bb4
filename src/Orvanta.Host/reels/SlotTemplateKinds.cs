using Orvanta.Engine;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;

namespace Slots;

/// <summary>The slot reel's own components in object templates:
/// "SlotsCard" {"image": "Symbol", "text": "Label"} (paths below the cell's object; the image
/// defaults to the cell's own, the text to none) and
/// "SetSlotsPosition" {"mScroll": "Content", "Size": 240, "gezi": 3, "initPos": -420, "endPos": -420,
/// "mSprit": [{"$sprite": "cherry"}, ...]} (mScroll is a path below the reel's object, default
/// "Content"; the view is the reel object's own <see cref="LoopScroll"/>).</summary>
public static class SlotTemplateKinds
{
    public static void Register()
    {
        TemplateComponents.Register(nameof(SlotsCard), static (go, s, context) =>
        {
            var card = go.AddComponent<SlotsCard>();
            var imagePath = TemplateJson.String(s, nameof(SlotsCard.image), "");
            var textPath = TemplateJson.String(s, nameof(SlotsCard.text));
            context.AfterBuild(() =>
            {
                card.image = Below(go, imagePath!, nameof(SlotsCard.image)).GetComponent<Image>()
                    ?? throw new TemplateException($"setting 'image': object '{imagePath}' below '{go.Name}' has no Image");
                if (textPath is not null)
                    card.text = Below(go, textPath, nameof(SlotsCard.text)).GetComponent<Text>()
                        ?? throw new TemplateException($"setting 'text': object '{textPath}' below '{go.Name}' has no Text");
            });
        });

        TemplateComponents.Register(nameof(SetSlotsPosition), static (go, s, context) =>
        {
            var reel = go.AddComponent<SetSlotsPosition>();
            reel.Size = TemplateJson.Int(s, nameof(SetSlotsPosition.Size), reel.Size);
            reel.gezi = TemplateJson.Int(s, nameof(SetSlotsPosition.gezi), reel.gezi);
            reel.initPos = TemplateJson.Float(s, nameof(SetSlotsPosition.initPos), reel.initPos);
            reel.endPos = TemplateJson.Float(s, nameof(SetSlotsPosition.endPos), reel.endPos);
            if (TemplateJson.Has(s, nameof(SetSlotsPosition.mSprit)))
                reel.mSprit = [.. context.AssetList<Sprite>(s, nameof(SetSlotsPosition.mSprit))];
            var contentPath = TemplateJson.String(s, nameof(SetSlotsPosition.mScroll), "Content")!;
            context.AfterBuild(() =>
            {
                reel.mScroll = Below(go, contentPath, nameof(SetSlotsPosition.mScroll));
                reel.loopScrollRect = go.GetComponent<LoopScroll>();
            });
        });
    }

    private static GameObject Below(GameObject go, string path, string setting)
    {
        var found = path.Length == 0 ? go.Transform : go.Transform.Find(path);
        return found?.GameObject ?? throw new TemplateException($"setting '{setting}': no object '{path}' below '{go.Name}'");
    }
}
