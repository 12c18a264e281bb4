/*
 * Draws text and answers the layout's questions about glyph advances and line height, both from
 * the same cached font. FontFor turns an engine font into a rasterised one on first use, and
 * Measure then fills its advance table. Drawing needs the screen height set when a frame or layer
 * begins; measuring does not use it.
 */
using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Orvanta.Engine.Raylib;

// fonts: rasterised once per font, and their metrics for the text layout
public sealed unsafe partial class RaylibRenderer
{
    private sealed class LoadedFont
    {
        public RlFont Font;
        /// <summary>
        /// Advance per unit of text size, indexed by codepoint: 48 pixels at base size 96 is stored
        /// as 0.5, so size 32 gives 16.
        /// </summary>
        public readonly float[] AsciiAdvance = new float[256];
    }

    public void DrawText(Engine.Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint)
    {
        if (codepoints.IsEmpty)
            return;
        SetBlend(Engine.BlendMode.Alpha);
        // An opaque quad drawn before may have left blending off, and glyph edges need it.
        SetBlending(true);
        // Glyphs are not cut on the CPU as straight quads are, so the clip must come from the GL
        // scissor.
        UseGlScissor();
        var loaded = FontFor(font);
        fixed (int* cps = codepoints)
        {
            Raylib_cs.Raylib.DrawTextCodepoints(loaded.Font, cps, codepoints.Length, new Vector2(topLeft.X, _screenHeight - topLeft.Y),
                pixelSize, 0f, ToRl(tint));
        }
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
        // A font that failed to load is cached too, so the load and its error are not repeated on
        // each call.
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
        // A glyph without an advance counts as wide as its rectangle.
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    public float Advance(Engine.Font? font, int codepoint, float size)
    {
        var loaded = FontFor(font);
        // The cast turns a negative codepoint into a large number, keeping it out of the table.
        if ((uint)codepoint < 256)
            return loaded.AsciiAdvance[codepoint] * size;
        return RawAdvance(loaded.Font, codepoint) / Math.Max(1, loaded.Font.BaseSize) * size;
    }

    public float LineHeight(Engine.Font? font, float size) => size * 1.2f;
}
