using System.Text;
using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Text;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// Builds <see cref="FontFace"/>s from raylib fonts. A game font is loaded from bytes (so a path
/// with non-ASCII characters never matters) for exactly the codepoints the game uses, and packed
/// with the skyline packer. If any glyph does not fit the sheet, the size is lowered and the
/// packing tried again, so no letter is ever silently dropped.
/// </summary>
internal static unsafe class RaylibFontLoader
{
    const int padding = 4;
    const int maxSheetSize = 4096;
    const int smallestSize = 12;

    public static FontFace Load(byte[] otf, IEnumerable<int> codepoints, int baseSize, RaylibResources resources)
    {
        ArgumentNullException.ThrowIfNull(otf);
        if (otf.Length == 0) throw new ArgumentException("the font file is empty", nameof(otf));
        if (baseSize < smallestSize) throw new ArgumentOutOfRangeException(nameof(baseSize), baseSize, $"font size below {smallestSize}");
        var set = new SortedSet<int>(codepoints) { ' ', '?' };
        for (int c = 0x21; c < 0x7F; c++) set.Add(c);
        set.RemoveWhere(static c => c < 0x20 || c is >= 0xD800 and <= 0xDFFF || c > 0x10FFFF);
        int[] list = set.ToArray();

        for (int size = baseSize; size >= smallestSize; size = (int)(size * 0.85f))
        {
            FontFace? face = TryPack(otf, list, size, resources);
            if (face != null)
            {
                if (size != baseSize) Log.Debug($"글꼴을 {baseSize} 대신 {size} 크기로 만들었습니다 ({list.Length} 글자)");
                return face;
            }
        }
        throw new InvalidOperationException($"the font's {list.Length} glyphs do not fit a {maxSheetSize} sheet even at size {smallestSize}");
    }

    static FontFace? TryPack(byte[] otf, int[] codepoints, int size, RaylibResources resources)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = otf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, otf.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("raylib could not read the font file");
        Rectangle* recs = null;
        RlImage sheet = default;
        try
        {
            RaylibTraceLog.packFailures = 0;
            sheet = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 1);
            if (RaylibTraceLog.packFailures > 0 || sheet.Width > maxSheetSize || sheet.Height > maxSheetSize || recs == null)
                return null;
            Texture2D texture = resources.Track(Raylib.LoadTextureFromImage(sheet));
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            var page = new TexturePage(texture.Width, texture.Height, texture.Id);
            return Build(glyphs, recs, codepoints.Length, size, padding, page);
        }
        finally
        {
            if (sheet.Data != null) Raylib.UnloadImage(sheet);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>The font raylib has built in, for text before the game's font is loaded. Raylib owns its texture.</summary>
    public static FontFace FromDefault()
    {
        Font font = Raylib.GetFontDefault();
        var page = new TexturePage(font.Texture.Width, font.Texture.Height, font.Texture.Id);
        return Build(font.Glyphs, font.Recs, font.GlyphCount, font.BaseSize, font.GlyphPadding, page);
    }

    static FontFace Build(GlyphInfo* glyphs, Rectangle* recs, int count, int size, int pad, TexturePage page)
    {
        var map = new Dictionary<int, Glyph>(count);
        float w = page.width, h = page.height;
        float ascent = 0.8f;
        float spaceAdvance = size * 0.25f;
        for (int i = 0; i < count; i++)
            if (glyphs[i].Value == ' ' && glyphs[i].AdvanceX > 0) spaceAdvance = glyphs[i].AdvanceX;
        for (int i = 0; i < count; i++)
        {
            GlyphInfo g = glyphs[i];
            Rectangle r = recs[i];
            // raylib gives only U+0020 a width among outline-less glyphs: no-break and narrow spaces
            // (the digit group separators of "{0:n0}" in French) would come back zero-wide.
            bool blank = Rune.IsValid(g.Value) && Rune.IsWhiteSpace(new Rune(g.Value));
            // A codepoint the font file lacks comes back empty; leave it out so the fallback shows.
            if (g.AdvanceX == 0 && (r.Width <= 0 || r.Height <= 0) && !blank) continue;
            float advance = g.AdvanceX != 0 ? g.AdvanceX : blank ? spaceAdvance : r.Width;
            var glyph = new Glyph(advance,
                new Vector2(g.OffsetX - pad, g.OffsetY - pad),
                new Vector2(r.Width + 2 * pad, r.Height + 2 * pad),
                new RectF((r.X - pad) / w, (r.Y - pad) / h, (r.Width + 2 * pad) / w, (r.Height + 2 * pad) / h));
            if (r.Width <= 0 || r.Height <= 0) glyph = glyph with { size = Vector2.Zero };
            map[g.Value] = glyph;
            // 'H' stands on the baseline: its bottom tells where the baseline is.
            if (g.Value == 'H' && r.Height > 0) ascent = (g.OffsetY + r.Height) / (float)size;
        }
        return new FontFace(size, 1.2f, ascent, map, page);
    }
}
