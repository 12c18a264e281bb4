using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Orvanta.Engine.Raylib;

// textures: uploads, the atlas and its shrunk copies, and releasing what the game let go
public sealed unsafe partial class RaylibRenderer
{
    private sealed class GpuTexture
    {
        /// <summary>The picture as a texture of its own; none while it is drawn from the atlas only.</summary>
        public RlTexture Texture;
        public int Version;
        public bool Uploaded;
        /// <summary>Where the picture sits in the atlas (its top left, in texels), as of which
        /// emptying of the atlas; AtlasX is -1 when it is not there. Only a picture's first upload
        /// goes there: one painted again (a scratch card) moves to a texture of its own for good,
        /// as writing into the atlas while a frame uses it makes the GPU finish that frame first.</summary>
        public int AtlasX = -1;
        public int AtlasY;
        public int AtlasGeneration;
        /// <summary>The picture shrunk to the size it was last drawn at, where it sits in the shrunk
        /// atlas (X is -1 for none), and how often a new size was asked for.</summary>
        public int ShrunkWidth, ShrunkHeight, ShrunkX = -1, ShrunkY, ShrunkGeneration, Resizes;
        public byte[] Staging = [];
        /// <summary>Texel boxes holding every texel that is not fully transparent, with a margin for
        /// filtering, as of the first upload; none when they are most of the texture, or once its
        /// pixels have changed.</summary>
        public TexelBox[]? Visible;
    }

    private GpuTexture Upload(Engine.Texture2D texture)
    {
        GpuTexture gpu;
        if (ReferenceEquals(texture, _lastTexture))
        {
            gpu = _lastGpu!;
        }
        else
        {
            if (!_textures.TryGetValue(texture, out gpu!))
            {
                gpu = new GpuTexture { Version = 0 };
                _textures[texture] = gpu;
            }
            _lastTexture = texture;
            _lastGpu = gpu;
        }
        if (gpu.Version != texture.Version)
            Refresh(texture, gpu);
        else if (gpu.AtlasX >= 0 && gpu.AtlasGeneration != _atlas.Generation)
            PlaceInAtlas(gpu, texture.Width, texture.Height);
        return gpu;
    }

    /// <summary>The texture a quad of the picture is drawn from, with the source rectangle moved to
    /// where the picture sits in it: the atlas, unless the quad reaches beyond the picture's border
    /// (a repeating picture needs a texture of its own).</summary>
    private RlTexture TextureFor(GpuTexture gpu, in Quad quad, Engine.Texture2D texture, ref Rectangle source)
    {
        if (gpu.AtlasX >= 0 && InsideBorder(quad.UvMin, texture) && InsideBorder(quad.UvMax, texture))
        {
            source.X += gpu.AtlasX;
            source.Y += gpu.AtlasY;
            return _atlas.Texture;
        }
        if (gpu.Texture.Id == 0)
            LoadOwnTexture(gpu, texture.Width, texture.Height);
        return gpu.Texture;
    }

    private static bool InsideBorder(Vector2 uv, Engine.Texture2D texture)
    {
        // a texel short of the border: a filtered sample reaches one more
        var (mx, my) = ((TextureAtlas.Border - 1f) / texture.Width, (TextureAtlas.Border - 1f) / texture.Height);
        return uv.X >= -mx && uv.X <= 1f + mx && uv.Y >= -my && uv.Y <= 1f + my;
    }

    private void Refresh(Engine.Texture2D texture, GpuTexture gpu)
    {
        var w = texture.Width;
        var h = texture.Height;
        var rowBytes = w * 4;
        if (gpu.Staging.Length != rowBytes * h)
            gpu.Staging = new byte[rowBytes * h];
        // engine rows run bottom up; the GPU copy runs top down
        var src = texture.RawBytes;
        for (var y = 0; y < h; y++)
            src.Slice(y * rowBytes, rowBytes).CopyTo(gpu.Staging.AsSpan((h - 1 - y) * rowBytes, rowBytes));
        var first = !gpu.Uploaded;
        gpu.AtlasX = -1;
        if (first && UsesAtlas && PlaceInAtlas(gpu, w, h))
        {
            // drawn from the atlas
        }
        else if (gpu.Texture.Id != 0 && gpu.Texture.Width == w && gpu.Texture.Height == h)
        {
            fixed (byte* data = gpu.Staging)
                Raylib_cs.Raylib.UpdateTexture(gpu.Texture, data);
        }
        else
        {
            LoadOwnTexture(gpu, w, h);
        }
        // looked at once, on the first upload: a texture painted again (a scratch card) is drawn
        // whole rather than scanned at every change
        gpu.Visible = first ? TexelBox.VisibleParts(texture) : null;
        gpu.Version = texture.Version;
        gpu.Uploaded = true;
    }

    /// <summary>The source rectangle, in the shrunk atlas, of the picture shrunk to the whole
    /// pixels the quad spans; null when it is not drawn small enough, or there is no room.</summary>
    private Rectangle? Shrunk(GpuTexture gpu, Engine.Texture2D texture, in Quad quad)
    {
        var size = quad.TopRight - quad.BottomLeft;
        var (w, h) = ((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        if (w < 1 || h < 1 || w > texture.Width || h > texture.Height || w * 4 > texture.Width * 3 && h * 4 > texture.Height * 3)
            return null;
        if (gpu.ShrunkX >= 0 && gpu.ShrunkGeneration == _shrunkAtlas.Generation && gpu.ShrunkWidth == w && gpu.ShrunkHeight == h)
            return new Rectangle(gpu.ShrunkX, gpu.ShrunkY, w, h);
        // a picture drawn at ever new sizes (an animated scale) is left to the filter
        if (gpu.ShrunkX >= 0 && gpu.ShrunkGeneration == _shrunkAtlas.Generation && ++gpu.Resizes > MaxResizes)
            return null;
        gpu.ShrunkX = -1;
        // a full atlas is emptied now and then, and the copies made again as they are drawn
        if (!_shrunkAtlas.TryPlace(w, h, _frames, mayClear: true, out var x, out var y))
            return null;
        if (_shrunkScratch.Length < w * h * 4)
            _shrunkScratch = new byte[w * h * 4];
        AreaShrink.Shrink(gpu.Staging, texture.Width, texture.Height, _shrunkScratch, w, h);
        _shrunkAtlas.Write(_shrunkScratch.AsSpan(0, w * h * 4), w, h, x, y);
        (gpu.ShrunkX, gpu.ShrunkY, gpu.ShrunkWidth, gpu.ShrunkHeight, gpu.ShrunkGeneration) = (x, y, w, h, _shrunkAtlas.Generation);
        return new Rectangle(x, y, w, h);
    }

    private static void LoadOwnTexture(GpuTexture gpu, int w, int h)
    {
        if (gpu.Texture.Id != 0)
            Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
        fixed (byte* data = gpu.Staging)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Writes the picture (its staging copy) into the atlas with its border; false when
    /// there is no room, and it is then drawn from a texture of its own.</summary>
    private bool PlaceInAtlas(GpuTexture gpu, int w, int h)
    {
        // full, it is emptied only when pictures let go hold room in it
        var generation = _atlas.Generation;
        if (!_atlas.TryPlace(w, h, _frames, mayClear: _deadInAtlas > 0, out var x, out var y))
        {
            gpu.AtlasX = -1;
            return false;
        }
        if (_atlas.Generation != generation)
            _deadInAtlas = 0;
        _atlas.Write(gpu.Staging, w, h, x, y);
        (gpu.AtlasX, gpu.AtlasY, gpu.AtlasGeneration) = (x, y, _atlas.Generation);
        // a texture of its own made before is no longer needed
        if (gpu.Texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
            gpu.Texture = default;
        }
        return true;
    }

    internal int UploadedTextureCount => _textures.Count;

    internal bool InAtlas(Engine.Texture2D texture) => _textures.TryGetValue(texture, out var gpu) && gpu.AtlasX >= 0;

    /// <summary>Releases the GPU copies of textures the game has destroyed (bundles unloaded).</summary>
    private void ReleaseDeadTextures()
    {
        List<Engine.Texture2D>? dead = null;
        foreach (var t in _textures.Keys)
        {
            if (!t.IsAlive)
                (dead ??= []).Add(t);
        }
        if (dead is null)
            return;
        foreach (var t in dead)
        {
            if (!_textures.Remove(t, out var gpu))
                continue;
            if (gpu.Texture.Id != 0)
                Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
            if (gpu.AtlasX >= 0 && gpu.AtlasGeneration == _atlas.Generation)
                _deadInAtlas++;
        }
        _lastTexture = null;
        _lastGpu = null;
    }
}
