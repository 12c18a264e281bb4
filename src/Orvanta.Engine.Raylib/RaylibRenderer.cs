using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;
using RlBlend = Raylib_cs.BlendMode;

namespace Orvanta.Engine.Raylib;

/// <summary>Draws the engine's quads and texts into the Raylib window. Textures are uploaded
/// once and again only when their version changes; fonts are rasterised once per font. The
/// layer is a render texture the size of the window. A frame allocates nothing.</summary>
public sealed unsafe class RaylibRenderer : ILayerRenderer, IFontMetrics, IDisposable
{
    /// <summary>Glyph size fonts are rasterised at; drawing scales from it.</summary>
    public const int FontBaseSize = 96;

    private const int RlQuads = 0x0007;

    /// <summary>Side of the atlas small pictures share, and the longest side of a picture it takes.</summary>
    public const int AtlasSize = 2048;
    public const int AtlasMaxSide = 512;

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

    private sealed class LoadedFont
    {
        public RlFont Font;
        public readonly float[] AsciiAdvance = new float[256];
    }

    private readonly Dictionary<Engine.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Font, LoadedFont> _fonts = new(ReferenceEqualityComparer.Instance);
    private readonly AtlasTexture _atlas = new(AtlasSize, AtlasMaxSide, TextureFilter.Bilinear, repeats: true);
    // pictures let go whose places in the atlas are lost until it is emptied
    private int _deadInAtlas;
    // opaque pictures drawn well under their size, shrunk to it on the CPU and sampled texel for pixel;
    // a sample that strays past a copy's edge by a rounding reads the edge
    private readonly AtlasTexture _shrunkAtlas = new(AtlasSize, AtlasMaxSide, TextureFilter.Point, repeats: false);
    private byte[] _shrunkScratch = [];
    private readonly Rect[] _clips = new Rect[32];
    private int _clipDepth;
    private Engine.Texture2D? _lastTexture;
    private GpuTexture? _lastGpu;
    private LoadedFont? _defaultFont;
    private RlBlend _blend = RlBlend.Alpha;
    private float _screenHeight;
    private string? _screenshotPath;
    private long _frames;
    private RenderTexture2D _layer;
    private int _layerStamp;
    // while the layer or the window is mended: the only pixels that may change
    private bool _limited;
    private PixelBox _limit;
    private bool _scissorOn;
    // the box drawing keeps to (open clip and limit); straight quads are cut to it on the CPU, and
    // the GL scissor, whose every change ends a batch, is set only for what cannot be cut
    private bool _clipOn;
    private (int X, int Y, int Width, int Height) _clipBox;
    private (int X, int Y, int Width, int Height) _scissor;
    private bool _blendingOff;

    public IFontMetrics Metrics => this;

    /// <summary>Whether a textured quad leaves out the bands of its texture that hold only fully
    /// transparent texels (on; off draws every quad whole, to compare).</summary>
    public bool DrawsVisibleTexelsOnly { get; set; } = true;

    /// <summary>Whether small pictures are drawn from one shared atlas texture (on; off gives each
    /// its own texture, to compare). Set before the first picture is drawn.</summary>
    public bool UsesAtlas { get; set; } = true;

    /// <summary>Whether an opaque picture drawn at three quarters of its size or less, straight and
    /// whole, is drawn from a copy shrunk to that size (each pixel the average of the texels under
    /// it) and sampled texel for pixel (on; off filters the picture itself, to compare). The copy is
    /// sharper where a filtered picture would skip texels, and costs the rasteriser a single read a
    /// pixel. Set before the first picture is drawn.</summary>
    public bool DrawsShrunkCopies { get; set; } = true;

    /// <summary>A picture drawn at a new size more often than this is no longer shrunk.</summary>
    public const int MaxResizes = 8;

    /// <summary>Saves the next frame as a PNG just before it is shown.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>The last screenshot written, once it is on disk.</summary>
    public string? LastScreenshot { get; private set; }

    public void BeginFrame(Engine.Color background) => BeginFrame(background, clear: true);

    // the copy and the repairs write every pixel; without a layer to copy the window is cleared as usual
    public void BeginFrameOverLayer(Engine.Color background) => BeginFrame(background, clear: _layer.Id == 0);

    private void BeginFrame(Engine.Color background, bool clear)
    {
        _screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.BeginDrawing();
        EndScissor();
        if (clear)
            Raylib_cs.Raylib.ClearBackground(ToRl(background.ToColor32()));
        _blend = RlBlend.Alpha;
        _clipDepth = 0;
        _limited = false;
    }

    public int LayerStamp
    {
        get
        {
            // a resized window leaves the layer the wrong size: it is let go and made anew when next drawn
            if (_layer.Id != 0 && (_layer.Texture.Width != Raylib_cs.Raylib.GetScreenWidth() || _layer.Texture.Height != Raylib_cs.Raylib.GetScreenHeight()))
                ReleaseLayer();
            return _layerStamp;
        }
    }

    public bool BeginLayer(bool clearFirst, Engine.Color clear)
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        if (_layer.Id != 0 && (_layer.Texture.Width != width || _layer.Texture.Height != height))
            ReleaseLayer();
        if (_layer.Id == 0)
        {
            if (!clearFirst || width <= 0 || height <= 0)
                return false;
            _layer = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            _layerStamp++;
            if (_layer.Id == 0)
            {
                Log.Warning("the window's layer could not be made: every frame is drawn in full");
                return false;
            }
        }
        _screenHeight = height;
        Raylib_cs.Raylib.BeginTextureMode(_layer);
        if (clearFirst)
            Raylib_cs.Raylib.ClearBackground(ToRl(clear.ToColor32()));
        _blend = RlBlend.Alpha;
        _clipDepth = 0;
        _limited = false;
        EndScissor();
        return true;
    }

    // a clip is rounded outward to whole pixels, for the scissor and the cut alike (see Scissor)
    public PixelBox? ClipPixels(Rect clip) => PixelBox.ClipOuter(clip);

    public void Limit(PixelBox region, bool clearFirst, Engine.Color clear)
    {
        _limited = true;
        _limit = region;
        ApplyScissor();
        // a clear keeps to the scissor box
        if (clearFirst)
        {
            UseGlScissor();
            Raylib_cs.Raylib.ClearBackground(ToRl(clear.ToColor32()));
        }
    }

    public void EndLayer()
    {
        EndState();
        Raylib_cs.Raylib.EndTextureMode();
    }

    public void DrawLayer(ReadOnlySpan<PixelBox> parts)
    {
        if (_layer.Id == 0)
            return;
        EndState();
        // a straight copy: the layer's alpha is not the window's, so it must not blend
        SetBlending(false);
        var height = _layer.Texture.Height;
        foreach (var part in parts)
        {
            // the layer's rows run from the bottom, as the engine's pixels do: a negative height flips them
            var source = new Rectangle(part.XMin, part.YMin, part.XMax - part.XMin, -(part.YMax - part.YMin));
            Raylib_cs.Raylib.DrawTextureRec(_layer.Texture, source, new Vector2(part.XMin, height - part.YMax), RlColor.White);
        }
        SetBlending(true);
    }

    private void ReleaseLayer()
    {
        Raylib_cs.Raylib.UnloadRenderTexture(_layer);
        _layer = default;
        _layerStamp++;
    }

    /// <summary>Closes open clips, the limit and blend modes, as a frame or layer ends.</summary>
    private void EndState()
    {
        _limited = false;
        _clipDepth = 0;
        EndScissor();
        if (_blend != RlBlend.Alpha)
        {
            Raylib_cs.Raylib.EndBlendMode();
            _blend = RlBlend.Alpha;
        }
        SetBlending(true);
    }

    /// <summary>Turns blending on or off; a change ends the batch drawn so far.</summary>
    private void SetBlending(bool on)
    {
        if (on != _blendingOff)
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
        _blendingOff = !on;
    }

    public void EndFrame()
    {
        EndState();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            SaveScreen(path);
        }
        Raylib_cs.Raylib.EndDrawing();
        if (++_frames % 600 == 0)
            ReleaseDeadTextures();
    }

    private void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib_cs.Raylib.ExportImage(image, full))
            {
                LastScreenshot = full;
                Log.Info($"screenshot saved: {full}");
            }
            else
            {
                Log.Error($"screenshot could not be written: {full}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void DrawQuad(Engine.Texture2D? texture, in Quad quad, Color32 tint, Engine.BlendMode blend)
    {
        SetBlend(blend);
        // an opaque quad under plain blending replaces the pixels it covers, colour and alpha alike:
        // drawn without blending it gives the same pixels and spares reading the ones under it
        SetBlending(!(blend == Engine.BlendMode.Alpha && tint.A == 255 && (texture is null || texture.IsOpaque)));
        var color = ToRl(tint);
        if (texture is null)
        {
            if (quad.IsAxisAligned)
            {
                var none = default(Rectangle);
                var dest = RaylibGeometry.DestRect(quad, _screenHeight, ref none);
                // no texture to mirror: a plain unit source lets the cut work on any such quad
                DrawStraight(null, new Rectangle(0, 0, 1, 1), dest, color);
            }
            else
            {
                UseGlScissor();
                DrawGeneralQuad(Rlgl.GetTextureIdDefault(), quad, color, new Vector4(1, 1, 0, 0));
            }
            return;
        }
        var gpu = Upload(texture);
        if (DrawsShrunkCopies && quad.IsAxisAligned && IsPlain(quad) && quad.UvMin == Vector2.Zero && quad.UvMax == Vector2.One
            && texture.IsOpaque && Shrunk(gpu, texture, quad) is { } shrunk)
        {
            var size = quad.TopRight - quad.BottomLeft;
            DrawStraight(_shrunkAtlas.Texture, shrunk, new Rectangle(quad.BottomLeft.X, _screenHeight - quad.TopLeft.Y, size.X, size.Y), color);
            return;
        }
        if (DrawsVisibleTexelsOnly && quad.IsAxisAligned && gpu.Visible is { } visible && blend is Engine.BlendMode.Alpha or Engine.BlendMode.Additive && IsPlain(quad))
        {
            // a texel with no alpha leaves the pixel as it is under these blends: only the parts
            // of the picture that hold something are drawn
            var uvSize = quad.UvMax - quad.UvMin;
            var size = quad.TopRight - quad.BottomLeft;
            foreach (var box in visible)
            {
                var uvMin = Vector2.Max(quad.UvMin, new Vector2((float)box.X0 / texture.Width, (float)box.Y0 / texture.Height));
                var uvMax = Vector2.Min(quad.UvMax, new Vector2((float)box.X1 / texture.Width, (float)box.Y1 / texture.Height));
                if (uvMin.X >= uvMax.X || uvMin.Y >= uvMax.Y)
                    continue;
                var min = quad.BottomLeft + (uvMin - quad.UvMin) / uvSize * size;
                var max = quad.BottomLeft + (uvMax - quad.UvMin) / uvSize * size;
                var part = Quad.FromRect(Rect.FromMinMax(min, max), uvMin, uvMax);
                var source = RaylibGeometry.SourceRect(part.UvMin, part.UvMax, texture.Width, texture.Height);
                var dest = RaylibGeometry.DestRect(part, _screenHeight, ref source);
                DrawStraight(TextureFor(gpu, in quad, texture, ref source), source, dest, color);
            }
            return;
        }
        if (quad.IsAxisAligned)
        {
            var source = RaylibGeometry.SourceRect(quad.UvMin, quad.UvMax, texture.Width, texture.Height);
            var dest = RaylibGeometry.DestRect(quad, _screenHeight, ref source);
            DrawStraight(TextureFor(gpu, in quad, texture, ref source), source, dest, color);
        }
        else
        {
            UseGlScissor();
            var whole = new Rectangle(0, 0, texture.Width, texture.Height);
            var drawn = TextureFor(gpu, in quad, texture, ref whole);
            // the UVs of the picture inside the texture it is drawn from
            var map = new Vector4(whole.Width / drawn.Width, whole.Height / drawn.Height, whole.X / drawn.Width, whole.Y / drawn.Height);
            DrawGeneralQuad(drawn.Id, quad, color, map);
        }
    }

    /// <summary>An axis-aligned rectangle, textured or not, cut to the clip box on the CPU; a mirrored
    /// one is left to the scissor.</summary>
    private void DrawStraight(RlTexture? texture, Rectangle source, Rectangle dest, RlColor color)
    {
        if (UseCpuClip())
        {
            if (source.Width < 0 || source.Height < 0)
                UseGlScissor();
            else if (!RaylibGeometry.ClipTo(_clipBox, ref source, ref dest))
                return;
        }
        if (texture is { } t)
            Raylib_cs.Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, color);
        else
            Raylib_cs.Raylib.DrawRectanglePro(dest, Vector2.Zero, 0f, color);
    }

    /// <summary>Not mirrored in place or in the texture.</summary>
    private static bool IsPlain(in Quad q)
        => q.BottomLeft.X < q.TopRight.X && q.BottomLeft.Y < q.TopRight.Y && q.UvMin.X < q.UvMax.X && q.UvMin.Y < q.UvMax.Y;

    /// <summary>Any four corners; <paramref name="map"/> scales (X, Y) and then offsets (Z, W) the
    /// picture's UVs (v downward) to the texture's.</summary>
    private void DrawGeneralQuad(uint textureId, in Quad q, RlColor color, Vector4 map)
    {
        var u0 = q.UvMin.X * map.X + map.Z;
        var u1 = q.UvMax.X * map.X + map.Z;
        // textures are stored top row first, so v runs downward on the GPU
        var v0 = (1f - q.UvMax.Y) * map.Y + map.W;
        var v1 = (1f - q.UvMin.Y) * map.Y + map.W;
        var h = _screenHeight;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(q.TopLeft.X, h - q.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(q.BottomLeft.X, h - q.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(q.BottomRight.X, h - q.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(q.TopRight.X, h - q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(Engine.Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint)
    {
        if (codepoints.IsEmpty)
            return;
        SetBlend(Engine.BlendMode.Alpha);
        SetBlending(true);
        UseGlScissor();
        var loaded = FontFor(font);
        fixed (int* cps = codepoints)
        {
            Raylib_cs.Raylib.DrawTextCodepoints(loaded.Font, cps, codepoints.Length, new Vector2(topLeft.X, _screenHeight - topLeft.Y),
                pixelSize, 0f, ToRl(tint));
        }
    }

    public void PushClip(Rect screenRect)
    {
        if (_clipDepth == _clips.Length)
            return;
        var clip = _clipDepth == 0 ? screenRect : RaylibGeometry.Intersect(_clips[_clipDepth - 1], screenRect);
        _clips[_clipDepth++] = clip;
        ApplyScissor();
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
            return;
        _clipDepth--;
        if (_clipDepth == 0 && !_limited)
            _clipOn = false;
        else
            ApplyScissor();
    }

    /// <summary>Sets the scissor box of the open clip, cut to the limit while the layer is mended.</summary>
    private void ApplyScissor()
    {
        var box = _clipDepth > 0 ? RaylibGeometry.Scissor(_clips[_clipDepth - 1], _screenHeight) : RaylibGeometry.Scissor(_limit, _screenHeight);
        if (_limited && _clipDepth > 0)
            box = RaylibGeometry.Intersect(box, RaylibGeometry.Scissor(_limit, _screenHeight));
        (_clipOn, _clipBox) = (true, box);
    }

    /// <summary>Sets the GL scissor to the clip box, or turns it off when none is open; a new box ends the batch.</summary>
    private void UseGlScissor()
    {
        if (!_clipOn)
        {
            if (_scissorOn)
                EndGlScissor();
            return;
        }
        if (_scissorOn && _scissor == _clipBox)
            return;
        Raylib_cs.Raylib.BeginScissorMode(_clipBox.X, _clipBox.Y, _clipBox.Width, _clipBox.Height);
        (_scissorOn, _scissor) = (true, _clipBox);
    }

    /// <summary>Whether the next straight quad is to be cut to the clip box; a GL scissor left from
    /// another box is turned off first.</summary>
    private bool UseCpuClip()
    {
        if (_scissorOn && (!_clipOn || _scissor != _clipBox))
            EndGlScissor();
        return _clipOn;
    }

    private void EndScissor()
    {
        _clipOn = false;
        if (_scissorOn)
            EndGlScissor();
    }

    private void EndGlScissor()
    {
        Raylib_cs.Raylib.EndScissorMode();
        _scissorOn = false;
    }

    private void SetBlend(Engine.BlendMode blend)
    {
        var wanted = blend switch
        {
            Engine.BlendMode.Additive => RlBlend.Additive,
            Engine.BlendMode.Multiply => RlBlend.Multiplied,
            _ => RlBlend.Alpha,
        };
        if (wanted == _blend)
            return;
        if (_blend != RlBlend.Alpha)
            Raylib_cs.Raylib.EndBlendMode();
        if (wanted != RlBlend.Alpha)
            Raylib_cs.Raylib.BeginBlendMode(wanted);
        _blend = wanted;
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

    private LoadedFont FontFor(Engine.Font? font)
    {
        font ??= Engine.Font.Default;
        if (font is null)
            return _defaultFont ??= Measure(new LoadedFont { Font = Raylib_cs.Raylib.GetFontDefault() });
        if (_fonts.TryGetValue(font, out var loaded))
            return loaded;
        loaded = new LoadedFont();
        var codepoints = new int[224 + 8];
        for (var i = 0; i < 224; i++)
            codepoints[i] = 32 + i;
        int[] extra = [0x20AC, 0x2026, 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014];
        extra.CopyTo(codepoints, 224);
        var data = font.Data;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        fixed (byte* ext = ".ttf\0"u8)
        {
            loaded.Font = Raylib_cs.Raylib.LoadFontFromMemory((sbyte*)ext, bytes, data.Length, FontBaseSize, cps, codepoints.Length);
        }
        if (loaded.Font.GlyphCount == 0)
        {
            Log.Error($"font '{font.Name}' could not be loaded; texts use the built-in font");
            loaded.Font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            Raylib_cs.Raylib.SetTextureFilter(loaded.Font.Texture, TextureFilter.Bilinear);
        }
        _fonts[font] = Measure(loaded);
        return loaded;
    }

    private static LoadedFont Measure(LoadedFont loaded)
    {
        for (var cp = 0; cp < 256; cp++)
            loaded.AsciiAdvance[cp] = RawAdvance(loaded.Font, cp) / Math.Max(1, loaded.Font.BaseSize);
        return loaded;
    }

    private static float RawAdvance(RlFont font, int codepoint)
    {
        var index = Raylib_cs.Raylib.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    public float Advance(Engine.Font? font, int codepoint, float size)
    {
        var loaded = FontFor(font);
        if ((uint)codepoint < 256)
            return loaded.AsciiAdvance[codepoint] * size;
        return RawAdvance(loaded.Font, codepoint) / Math.Max(1, loaded.Font.BaseSize) * size;
    }

    public float LineHeight(Engine.Font? font, float size) => size * 1.2f;

    private static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_layer.Id != 0)
            ReleaseLayer();
        foreach (var gpu in _textures.Values)
        {
            if (gpu.Texture.Id != 0)
                Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
        }
        _textures.Clear();
        _atlas.Dispose();
        _shrunkAtlas.Dispose();
        foreach (var f in _fonts.Values)
        {
            if (f.Font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id)
                Raylib_cs.Raylib.UnloadFont(f.Font);
        }
        _fonts.Clear();
        _lastTexture = null;
        _lastGpu = null;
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
