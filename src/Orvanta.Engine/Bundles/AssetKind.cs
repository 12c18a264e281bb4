namespace Orvanta.Engine.Bundles;

/// <summary>What a named asset in a bundle is. The text names are the ones the bundle index uses.</summary>
public enum AssetKind
{
    Template,
    Sprite,
    Texture,
    AudioClip,
    Text,
    Manifest,
}
