// FontAtlas: the TTF font of world-space labels, rasterised once into a glyph atlas, and the
// layout of a label's text into glyph quads in the label's own plane.
//
// Glyphs: printable ASCII, Latin-1, Cyrillic (U+0400..U+045F), the numero sign and a few
// punctuation marks; other characters fall back to '?'. Layout (Layout): lines split at '\n',
// each line height world units high, aligned left, centred or right within the block; the block
// is placed so that its anchor point (fractions of width and height, 0,0 = bottom-left) sits at
// the origin; +X reads along the text, +Y is up.
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>One glyph: its rectangle in the label plane and its atlas coordinates (v down).</summary>
public readonly record struct GlyphQuad(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax);

/// <summary>Metrics of one glyph in font pixels.</summary>
public readonly record struct GlyphMetrics(float OffsetX, float OffsetY, float Width, float Height, float Advance,
    float U0, float V0, float U1, float V1);

public sealed unsafe class FontAtlas : IDisposable, ITextMetrics
{
    public const string DefaultFontFile = "DejaVuSans.ttf";
    public const int RasterSize = 48;

    readonly Dictionary<int, GlyphMetrics> glyphs = new();
    Font font;

    public FontAtlas(string file)
    {
        if (!File.Exists(file))
        {
            Log.Error($"Font: '{file}' not found; labels are not drawn");
            return;
        }
        int[] codepoints = Codepoints();
        font = Raylib.LoadFontEx(file, RasterSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Error($"Font: '{file}' could not be loaded; labels are not drawn");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        float tw = font.Texture.Width, th = font.Texture.Height;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            Rectangle r = font.Recs[i];
            float pad = font.GlyphPadding;
            glyphs[g.Value] = new GlyphMetrics(g.OffsetX - pad, g.OffsetY - pad, r.Width + 2 * pad, r.Height + 2 * pad, g.AdvanceX != 0 ? g.AdvanceX : r.Width,
                (r.X - pad) / tw, (r.Y - pad) / th, (r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th);
        }
        BaseSize = font.BaseSize;
        Loaded = true;
    }

    public bool Loaded { get; }
    public float BaseSize { get; } = RasterSize;
    public uint TextureId => font.Texture.Id;
    public bool HasGlyph(int codepoint) => glyphs.ContainsKey(codepoint);

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange(new[] { 0x2116, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2212 });
        return list.ToArray();
    }

    /// <summary>Glyph quads of a text whose lines are <paramref name="lineHeight"/> world units high.</summary>
    public List<GlyphQuad> Layout(string text, float lineHeight, Vector2 anchor, TextAlignment alignment) =>
        Layout(text, lineHeight, anchor, alignment, BaseSize, Glyph);

    GlyphMetrics Glyph(int c) => glyphs.TryGetValue(c, out var g) ? g : glyphs.GetValueOrDefault('?');

    /// <summary>The widest line's sum of glyph advances, as Layout places them; the estimate without a font.</summary>
    public float Width(string text, float lineHeight) =>
        Loaded ? Width(text, lineHeight, BaseSize, Glyph) : Estimate.Width(text, lineHeight);

    static readonly EstimatedTextMetrics Estimate = new();

    /// <summary>The measure itself, on any glyph source (tests give fixed metrics).</summary>
    public static float Width(string text, float lineHeight, float baseSize, Func<int, GlyphMetrics> glyph)
    {
        if (string.IsNullOrEmpty(text) || lineHeight <= 0 || baseSize <= 0) return 0f;
        float widest = 0f;
        foreach (string line in text.Replace("\r", "").Split('\n')) widest = MathF.Max(widest, LineWidth(line, glyph));
        return widest * lineHeight / baseSize;
    }

    /// <summary>The layout itself, on any glyph source (tests give fixed metrics).</summary>
    public static List<GlyphQuad> Layout(string text, float lineHeight, Vector2 anchor, TextAlignment alignment,
        float baseSize, Func<int, GlyphMetrics> glyph)
    {
        var quads = new List<GlyphQuad>();
        if (string.IsNullOrEmpty(text) || lineHeight <= 0 || baseSize <= 0) return quads;
        float s = lineHeight / baseSize;
        string[] lines = text.Replace("\r", "").Split('\n');
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = LineWidth(lines[i], glyph);
        float blockW = widths.Max() * s, blockH = lines.Length * lineHeight;
        // Top-left corner of the block relative to the anchor point.
        float left = -anchor.X * blockW, top = (1f - anchor.Y) * blockH;
        for (int i = 0; i < lines.Length; i++)
        {
            float lineW = widths[i] * s;
            float pen = left + alignment switch
            {
                TextAlignment.Center => (blockW - lineW) / 2f,
                TextAlignment.Right => blockW - lineW,
                _ => 0f,
            };
            float lineTop = top - i * lineHeight;
            foreach (int c in Runes(lines[i]))
            {
                GlyphMetrics g = glyph(c);
                if (g.Width > 0 && g.Height > 0 && c != ' ')
                {
                    float x0 = pen + g.OffsetX * s, y1 = lineTop - g.OffsetY * s;
                    quads.Add(new GlyphQuad(new Vector2(x0, y1 - g.Height * s), new Vector2(x0 + g.Width * s, y1),
                        new Vector2(g.U0, g.V0), new Vector2(g.U1, g.V1)));
                }
                pen += g.Advance * s;
            }
        }
        return quads;
    }

    static float LineWidth(string line, Func<int, GlyphMetrics> glyph)
    {
        float w = 0;
        foreach (int c in Runes(line)) w += glyph(c).Advance;
        return w;
    }

    static IEnumerable<int> Runes(string s)
    {
        foreach (var r in s.EnumerateRunes()) yield return r.Value;
    }

    public void Dispose()
    {
        if (Loaded) Raylib.UnloadFont(font);
        font = default;
    }
}
