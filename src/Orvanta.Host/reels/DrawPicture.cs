using System.Numerics;
using System.Runtime.InteropServices;
using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Slots;

/// <summary>Turns the sprite of its object's sprite renderer into a surface painted with the
/// pointer: while the primary button is held over a collider of <see cref="Drawing_Layers"/>,
/// discs of the pen colour are painted along the pointer's path into an 8-bit working copy,
/// which goes to the texture once per painting frame. On each release it counts the pixels that
/// still have their clean colour; when few enough are left it fills the surface with the pen,
/// hides itself and calls the scripts' <c>SceneManager.GameComplete</c>. The default pen is
/// transparent white: a scratch card.</summary>
public sealed class DrawPicture : Behaviour
{
    /// <summary>Turns the pointer's screen position into a world point; without one, input is ignored.</summary>
    public Camera? DrawCam;

    /// <summary>The canvas completes once at most this share of its pixels keeps its clean colour.</summary>
    public float ClearRatio = 0.5f;

    public Color Pen_Colour = new(1f, 1f, 1f, 0f);

    /// <summary>Radius of a dab in pixels.</summary>
    public int Pen_Width = 20;

    /// <summary>Layers whose 2D colliders are the drawing area; none paints nothing.</summary>
    public LayerMask Drawing_Layers;

    [NotCopied] private Sprite? drawable_sprite;
    [NotCopied] private Texture2D? drawable_texture;
    [NotCopied] private Color[] clean_colours_array = [];
    [NotCopied] private Color32[]? cur_colors;
    [NotCopied] private Vector2 previous_drag_position;
    [NotCopied] private bool mouse_was_previously_held_down;
    [NotCopied] private bool no_drawing_on_current_drag;

    // the clean picture in its stored form: restores and counts without converting every pixel
    [NotCopied] private Color32[] _clean32 = [];
    [NotCopied] private int _width;
    [NotCopied] private int _height;

    // what was marked since the last upload; outside it the texture already holds the working copy
    [NotCopied] private int _dirtyMinX = int.MaxValue;
    [NotCopied] private int _dirtyMaxX = -1;
    [NotCopied] private int _dirtyMinY = int.MaxValue;
    [NotCopied] private int _dirtyMaxY = -1;
    [NotCopied] private int _uploadedVersion = -1;

    private const int MaxTabledRadius = 1 << 14;
    [NotCopied] private int[] _halfWidths = [];
    [NotCopied] private int _halfWidthsRadius = -1;

    protected override void Awake()
    {
        var sprite = GameObject.GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite is null)
        {
            Log.Error($"DrawPicture: '{GameObject.Name}' has no sprite renderer with a sprite; nothing can be painted");
            return;
        }
        var texture = sprite.Texture;
        if ((int)sprite.Rect.Width != texture.Width || (int)sprite.Rect.Height != texture.Height)
        {
            Log.Error($"DrawPicture: the sprite '{sprite.Name}' on '{GameObject.Name}' covers only part of its texture; nothing can be painted");
            return;
        }
        drawable_sprite = sprite;
        drawable_texture = texture;
        _width = texture.Width;
        _height = texture.Height;
        _clean32 = texture.GetPixels32();
        clean_colours_array = new Color[_clean32.Length];
        for (var i = 0; i < _clean32.Length; i++)
            clean_colours_array[i] = _clean32[i].ToColor();
    }

    protected override void Update()
    {
        var cam = DrawCam;
        if (cam is null || !cam.IsAlive || drawable_texture is null)
            return;
        var held = Input.GetMouseButton(0);
        if (!held)
        {
            previous_drag_position = Vector2.Zero;
            no_drawing_on_current_drag = false;
            if (mouse_was_previously_held_down)
            {
                mouse_was_previously_held_down = false;
                if (ClearRatio * clean_colours_array.Length >= GetAllPoint())
                {
                    SetAllPixel();
                    Util.CallMethod("SceneManager", "GameComplete");
                }
            }
            return;
        }
        if (!no_drawing_on_current_drag)
        {
            var world = cam.ScreenToWorldPoint(Input.MousePosition);
            var point = new Vector2(world.X, world.Y);
            if (Physics2D.OverlapPoint(point, Drawing_Layers) is not null)
            {
                ChangeColourAtPoint(point);
            }
            else
            {
                previous_drag_position = Vector2.Zero;
                if (!mouse_was_previously_held_down)
                    no_drawing_on_current_drag = true;
            }
        }
        mouse_was_previously_held_down = true;
    }

    /// <summary>Paints at a world point: a dab where a stroke begins, else a line from the last point.</summary>
    public void ChangeColourAtPoint(Vector2 world_point)
    {
        if (drawable_sprite is null)
            return;
        var local = Transform.InverseTransformPoint(new Vector3(world_point, Transform.Position.Z));
        var w = drawable_sprite.Rect.Width;
        var h = drawable_sprite.Rect.Height;
        var k = w / drawable_sprite.Bounds.Width;
        // MathF.Round takes halves to even
        var pixel = new Vector2(MathF.Round(w * 0.5f + local.X * k), MathF.Round(h * 0.5f + local.Y * k));
        EnsureWorkingCopy();
        if (previous_drag_position == Vector2.Zero)
            MarkPixelsToColour(pixel, Pen_Width, Pen_Colour);
        else
            ColourBetween(previous_drag_position, pixel);
        ApplyMarkedPixelChanges();
        previous_drag_position = pixel;
    }

    /// <summary>Marks a dab about every pixel of the line between two pixel positions.</summary>
    public void ColourBetween(Vector2 start_point, Vector2 end_point)
    {
        if (!EnsureWorkingCopy())
            return;
        var pen = Pen_Colour.ToColor32();
        var step = 1f / Vector2.Distance(start_point, end_point);
        // a zero distance gives an infinite step: one dab, at the start
        for (var t = 0f; t <= 1f; t += step)
        {
            MarkDisc(Vector2.Lerp(start_point, end_point, t), Pen_Width, pen);
            // a line millions of pixels long steps by less than t can hold: stop rather than hang
            if (t + step == t)
                break;
        }
    }

    /// <summary>Marks a disc of radius <paramref name="pen_thickness"/> without its rim in the working copy.</summary>
    public void MarkPixelsToColour(Vector2 center_pixel, int pen_thickness, Color color_of_pen)
    {
        if (EnsureWorkingCopy())
            MarkDisc(center_pixel, pen_thickness, color_of_pen.ToColor32());
    }

    /// <summary>Marks pixel x + y × width of the working copy; indices outside it are ignored.</summary>
    public void MarkPixelToChange(int x, int y, Color color)
    {
        if (!EnsureWorkingCopy())
            return;
        var index = x + (long)y * _width;
        if (index < 0 || index >= cur_colors!.Length)
            return;
        cur_colors[index] = color.ToColor32();
        var i = (int)index;
        MarkDirty(i % _width, i % _width, i / _width, i / _width);
    }

    /// <summary>Writes the working copy into the texture and uploads it.</summary>
    public void ApplyMarkedPixelChanges()
    {
        var texture = drawable_texture;
        if (texture is null || cur_colors is null)
            return;
        if (_uploadedVersion != texture.Version)
        {
            // someone else wrote the texture since our last upload: write all of it
            texture.SetPixels32(cur_colors);
        }
        else if (_dirtyMaxY >= 0)
        {
            var pixels = texture.Pixels;
            var span = _dirtyMaxX - _dirtyMinX + 1;
            for (var y = _dirtyMinY; y <= _dirtyMaxY; y++)
            {
                var row = y * _width + _dirtyMinX;
                cur_colors.AsSpan(row, span).CopyTo(pixels.Slice(row, span));
            }
        }
        ClearDirty();
        Upload(texture);
    }

    /// <summary>Paints the square around a pixel straight into the texture and uploads it; the
    /// working copy keeps its own colours there.</summary>
    public void ColourPixels(Vector2 center_pixel, int pen_thickness, Color color_of_pen)
    {
        var texture = drawable_texture;
        if (texture is null)
            return;
        var cx = (int)center_pixel.X;
        var cy = (int)center_pixel.Y;
        var r = pen_thickness;
        var x0 = (int)Math.Max(0L, (long)cx - r);
        var x1 = (int)Math.Min(_width - 1L, (long)cx + r);
        var y0 = (int)Math.Max(0L, (long)cy - r);
        var y1 = (int)Math.Min(_height - 1L, (long)cy + r);
        if (x0 > x1 || y0 > y1)
            return;
        var colour = color_of_pen.ToColor32();
        var pixels = texture.Pixels;
        var wasCurrent = _uploadedVersion == texture.Version;
        for (var y = y0; y <= y1; y++)
            pixels.Slice(y * _width + x0, x1 - x0 + 1).Fill(colour);
        if (cur_colors is not null)
        {
            // the next upload puts the working copy's colours back over the square
            MarkDirty(x0, x1, y0, y1);
        }
        texture.Apply();
        if (wasCurrent)
            _uploadedVersion = texture.Version;
    }

    // a kept drawing is told in blocks of this many pixels a side
    private const int BlockSize = 2;

    /// <summary>The painted part of the surface, to keep a half-scratched card across a restart:
    /// one bit per 2 x 2 block of pixels (set where any pixel of the block has left its clean
    /// colour), blocks row by row from the bottom, as base64; "" while nothing is painted.</summary>
    public string PaintedBlocks()
    {
        if (cur_colors is null)
            return "";
        int across = (_width + BlockSize - 1) / BlockSize, down = (_height + BlockSize - 1) / BlockSize;
        var bits = new byte[(across * down + 7) / 8];
        var any = false;
        var painted = MemoryMarshal.Cast<Color32, uint>(cur_colors.AsSpan());
        var clean = MemoryMarshal.Cast<Color32, uint>(_clean32.AsSpan());
        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                var i = y * _width + x;
                if (painted[i] == clean[i])
                    continue;
                var block = y / BlockSize * across + x / BlockSize;
                bits[block >> 3] |= (byte)(1 << (block & 7));
                any = true;
            }
        }
        return any ? Convert.ToBase64String(bits) : "";
    }

    /// <summary>Paints with the pen the blocks that <see cref="PaintedBlocks"/> told, over what is
    /// painted already. Text that is not base64 or not of this surface's size paints nothing and is
    /// logged.</summary>
    public void PaintBlocks(string blocks)
    {
        if (drawable_texture is null || string.IsNullOrEmpty(blocks))
            return;
        int across = (_width + BlockSize - 1) / BlockSize, down = (_height + BlockSize - 1) / BlockSize;
        var bits = new byte[(across * down + 7) / 8];
        if (!Convert.TryFromBase64String(blocks, bits, out var length) || length != bits.Length)
        {
            Log.Warning($"DrawPicture: a kept drawing of '{GameObject.Name}' does not fit its {_width} x {_height} surface; nothing is painted");
            return;
        }
        EnsureWorkingCopy();
        var pen = Pen_Colour.ToColor32();
        for (var block = 0; block < across * down; block++)
        {
            if ((bits[block >> 3] & (1 << (block & 7))) == 0)
                continue;
            int x0 = block % across * BlockSize, y0 = block / across * BlockSize;
            int x1 = Math.Min(_width, x0 + BlockSize), y1 = Math.Min(_height, y0 + BlockSize);
            for (var y = y0; y < y1; y++)
                cur_colors.AsSpan(y * _width + x0, x1 - x0).Fill(pen);
        }
        MarkDirty(0, _width - 1, 0, _height - 1);
        ApplyMarkedPixelChanges();
    }

    /// <summary>Restores the clean picture and forgets the drawing.</summary>
    public void ResetPixel()
    {
        if (drawable_texture is null)
            return;
        RestoreClean();
        cur_colors = null;
        mouse_was_previously_held_down = false;
        no_drawing_on_current_drag = false;
    }

    /// <summary>The pixels that still have their clean colour (all of them before any painting).</summary>
    public int GetAllPoint()
    {
        if (cur_colors is null)
            return clean_colours_array.Length;
        // the clean colours are exact conversions of stored bytes, so equal bytes mean equal colours
        var a = MemoryMarshal.Cast<Color32, uint>(cur_colors.AsSpan());
        var b = MemoryMarshal.Cast<Color32, uint>(_clean32.AsSpan());
        var count = 0;
        var i = 0;
        if (Vector.IsHardwareAccelerated && a.Length >= Vector<uint>.Count)
        {
            var lanes = Vector<uint>.Zero;
            var va = MemoryMarshal.Cast<uint, Vector<uint>>(a);
            var vb = MemoryMarshal.Cast<uint, Vector<uint>>(b);
            // an equal lane is all ones, that is minus one
            for (var v = 0; v < va.Length; v++)
                lanes -= Vector.Equals(va[v], vb[v]);
            count = (int)Vector.Sum(lanes);
            i = va.Length * Vector<uint>.Count;
        }
        for (; i < a.Length; i++)
        {
            if (a[i] == b[i])
                count++;
        }
        return count;
    }

    /// <summary>Fills the whole surface with the pen, uploads it and hides the canvas.</summary>
    public void SetAllPixel()
    {
        var texture = drawable_texture;
        if (texture is null)
            return;
        EnsureWorkingCopy();
        cur_colors.AsSpan().Fill(Pen_Colour.ToColor32());
        texture.SetPixels32(cur_colors);
        ClearDirty();
        Upload(texture);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // the texture is shared with the bundle: leave it unpainted for the next user
        if (drawable_texture is { IsAlive: true })
            RestoreClean();
    }

    private void RestoreClean()
    {
        var texture = drawable_texture!;
        texture.SetPixels32(_clean32);
        ClearDirty();
        Upload(texture);
    }

    private void Upload(Texture2D texture)
    {
        texture.Apply();
        _uploadedVersion = texture.Version;
    }

    private bool EnsureWorkingCopy()
    {
        if (cur_colors is not null)
            return true;
        if (drawable_texture is null)
            return false;
        cur_colors = drawable_texture.GetPixels32();
        // the copy equals the texture now, so it counts as uploaded
        _uploadedVersion = drawable_texture.Version;
        ClearDirty();
        return true;
    }

    // pixels with (x - cx)² + dy² < r², row by row; columns and rows outside the picture are dropped
    private void MarkDisc(Vector2 center, int r, Color32 colour)
    {
        if (r <= 0)
            return;
        var cx = (int)center.X;
        var cy = (int)center.Y;
        var yFrom = (int)Math.Max(0L, (long)cy - r + 1);
        var yTo = (int)Math.Min(_height - 1L, (long)cy + r - 1);
        var xFrom = (int)Math.Max(0L, (long)cx - r + 1);
        var xTo = (int)Math.Min(_width - 1L, (long)cx + r - 1);
        if (yFrom > yTo || xFrom > xTo)
            return;
        MarkDirty(xFrom, xTo, yFrom, yTo);
        var pixels = cur_colors!;
        if (r > MaxTabledRadius)
        {
            for (var y = yFrom; y <= yTo; y++)
            {
                var dx = HalfWidth(r, Math.Abs((long)y - cy));
                var x0 = (int)Math.Max(xFrom, cx - dx);
                var x1 = (int)Math.Min(xTo, cx + dx);
                if (x0 <= x1)
                    pixels.AsSpan(y * _width + x0, x1 - x0 + 1).Fill(colour);
            }
            return;
        }
        // here the centre is within a pen of the picture, so the sums below fit in an int
        var half = HalfWidths(r);
        for (var y = yFrom; y <= yTo; y++)
        {
            var dx = half[Math.Abs(y - cy)];
            var x0 = Math.Max(xFrom, cx - dx);
            var x1 = Math.Min(xTo, cx + dx);
            if (x0 <= x1)
                pixels.AsSpan(y * _width + x0, x1 - x0 + 1).Fill(colour);
        }
    }

    // the disc's half width for each row distance, kept for the pen in use
    private ReadOnlySpan<int> HalfWidths(int r)
    {
        if (_halfWidthsRadius != r)
        {
            if (_halfWidths.Length < r)
                _halfWidths = new int[r];
            for (var k = 0; k < r; k++)
                _halfWidths[k] = (int)HalfWidth(r, k);
            _halfWidthsRadius = r;
        }
        return _halfWidths.AsSpan(0, r);
    }

    // the widest dx with dx² + k² < r²
    private static long HalfWidth(int r, long k)
    {
        var room = (long)r * r - k * k;
        var dx = (long)Math.Sqrt(room);
        while (dx > 0 && dx * dx >= room)
            dx--;
        while ((dx + 1) * (dx + 1) < room)
            dx++;
        return dx;
    }

    private void MarkDirty(int x0, int x1, int y0, int y1)
    {
        if (x0 < _dirtyMinX)
            _dirtyMinX = x0;
        if (x1 > _dirtyMaxX)
            _dirtyMaxX = x1;
        if (y0 < _dirtyMinY)
            _dirtyMinY = y0;
        if (y1 > _dirtyMaxY)
            _dirtyMaxY = y1;
    }

    private void ClearDirty()
    {
        _dirtyMinX = _dirtyMinY = int.MaxValue;
        _dirtyMaxX = _dirtyMaxY = -1;
    }
}
