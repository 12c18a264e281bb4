using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder;

/// <summary>One asset waiting to be written: its kind, name, source file and what the writer needs.</summary>
public sealed record PlannedAsset(AssetKind Kind, string Name, string SourceFile, byte[] Bytes)
{
    public Rect SpriteRect { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
    public string AudioFormat { get; init; } = "";

    /// <summary>Images are written once as a texture and a sprite of it.</summary>
    public bool IsImage => Kind == AssetKind.Sprite;
}
