using System.Numerics;
using Orvanta.Engine;
using Slots;

namespace Orvanta.Benchmarks.Slots;

/// <summary>A 512 x 512 canvas at one pixel per unit, centred on the world origin, in a world of its own.</summary>
internal sealed class PaintCanvas : IDisposable
{
    public const int Size = 512;

    private readonly HeadlessRunner _runner = new();

    public PaintCanvas()
    {
        Texture = new Texture2D(Size, Size, "foil");
        Texture.Pixels.Fill(new Color32(170, 170, 180, 255));
        Texture.Apply();
        var go = new GameObject("scratch");
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 1f);
        Picture = go.AddComponent<DrawPicture>();
    }

    public Texture2D Texture { get; }

    public DrawPicture Picture { get; }

    public void Dispose() => _runner.Dispose();
}
