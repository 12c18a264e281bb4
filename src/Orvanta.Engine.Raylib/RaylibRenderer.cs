using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;
using RlBlend = Raylib_cs.BlendMode;

namespace Orvanta.Engine.Raylib;

/// <summary>Draws the engine's quads and texts into the Raylib window. Textures are uploaded
/// once and again only when their version changes; fonts are rasterised once per font. The
/// layer is a render texture the size of the window. A frame allocates nothing.</summary>
public sealed unsafe partial class RaylibRenderer : ILayerRenderer, IFontMetrics, IDisposable
{
    /// <summary>Glyph size fonts are rasterised at; drawing scales from it.</summary>
    public const int FontBaseSize = 96;

    private const int RlQuads = 0x0007;

    /// <summary>Side of the atlas small pictures share, and the longest side of a picture it takes.</summary>
    public const int AtlasSize = 2048;
    public const int AtlasMaxSide = 512;

    // the rows each atlas starts with: a screen of a few small pictures (the lobby) needs no more,
    // and the atlas grows to its full height for one that does
    private const int AtlasFirstHeight = 512, ShrunkAtlasFirstHeight = 256;

    private readonly Dictionary<Engine.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Font, LoadedFont> _fonts = new(ReferenceEqualityComparer.Instance);
    private readonly AtlasTexture _atlas = new(AtlasSize, AtlasMaxSide, AtlasFirstHeight, TextureFilter.Bilinear, repeats: true);
    // pictures let go whose places in the atlas are lost until it is emptied
    private int _deadInAtlas;
    // opaque pictures drawn well under their size, shrunk to it on the CPU and sampled texel for pixel;
    // a sample that strays past a copy's edge by a rounding reads the edge
    private readonly AtlasTexture _shrunkAtlas = new(AtlasSize, AtlasMaxSide, ShrunkAtlasFirstHeight, TextureFilter.Point, repeats: false);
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

}
