using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Orvanta.Engine.Raylib;

/// <summary>A <see cref="TextureAtlas"/> with the GPU texture its pictures are written into, made
/// when the first one is, as tall as the pictures need: it starts low and is made taller when full,
/// so a screen of few small pictures does not hold a texture of the full size. Emptied when full at
/// its full height, at most once in <see cref="FramesBetweenClears"/> frames, so a screen with more
/// than it holds does not write it anew every frame.</summary>
internal sealed unsafe class AtlasTexture(int size, int maxSide, int initialHeight, TextureFilter filter, bool repeats) : IDisposable
{
    public const int FramesBetweenClears = 600;

    private readonly TextureAtlas _places = new(size, maxSide, initialHeight);
    private long _clearedAt = long.MinValue / 2;

    public RlTexture Texture { get; private set; }

    /// <summary>Changes whenever the atlas is emptied: a place taken before is gone.</summary>
    public int Generation => _places.Generation;

    /// <summary>Finds room for a picture of this size (the top left of the picture inside its
    /// border); false when there is none, or it is too big for the atlas. <paramref name="mayClear"/> says whether a full atlas may
    /// be emptied for it, which is done only when the last emptying is long enough ago.</summary>
    public bool TryPlace(int width, int height, long frame, bool mayClear, out int x, out int y)
    {
        if (_places.TryPlace(width, height, out x, out y))
            return true;
        // a picture too big for it would not fit an empty one either
        if (!_places.Fits(width, height))
            return false;
        if (_places.CanGrow)
        {
            // what was drawn from the old texture goes to the GPU before it is let go
            Rlgl.DrawRenderBatchActive();
            Release();
            _places.Grow();
            return TryPlace(width, height, frame, mayClear, out x, out y);
        }
        if (!mayClear || frame - _clearedAt < FramesBetweenClears)
            return false;
        // what was drawn from the old places goes to the GPU before they are written over
        Rlgl.DrawRenderBatchActive();
        _places.Clear();
        _clearedAt = frame;
        return _places.TryPlace(width, height, out x, out y);
    }

    /// <summary>Writes a picture (4 bytes a texel, top row first) with its border at a place found for it.</summary>
    public void Write(ReadOnlySpan<byte> picture, int width, int height, int x, int y)
    {
        if (Texture.Id == 0)
        {
            var blank = Raylib_cs.Raylib.GenImageColor(_places.Size, _places.Height, new RlColor(0, 0, 0, 0));
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(blank);
            Raylib_cs.Raylib.UnloadImage(blank);
            Raylib_cs.Raylib.SetTextureFilter(Texture, filter);
        }
        var bordered = _places.WithBorder(picture, width, height, repeats);
        var b = TextureAtlas.Border;
        fixed (byte* data = bordered)
            Raylib_cs.Raylib.UpdateTextureRec(Texture, new Rectangle(x - b, y - b, width + 2 * b, height + 2 * b), data);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (Texture.Id != 0)
            Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
