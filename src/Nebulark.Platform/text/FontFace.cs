using System.Numerics;
using Nebulark.Platform.Gfx;

namespace Nebulark.Platform.Text;

/// <summary>
/// A font as the text layout sees it: glyph metrics at a base size, scaled to any font size, and the
/// glyph sheet they are drawn from (none for the headless metric font). A codepoint the font lacks
/// falls back to '?' so a missing glyph stays visible instead of silently shrinking the text.
/// </summary>
public sealed class FontFace
{
    readonly Dictionary<int, Glyph> _glyphs;
    readonly Glyph _fallback;
    readonly bool _metric;

    static readonly AsyncLocal<FontFace?> flowCurrent = new();

    /// <summary>
    /// The font labels use unless they are given one: the one the host running here set on this flow
    /// of control; it starts as the metric font.
    /// </summary>
    public static FontFace current
    {
        get => flowCurrent.Value ??= CreateMetric();
        set => flowCurrent.Value = value;
    }

    /// <summary>Pixel size the metrics are given at.</summary>
    public float baseSize { get; }

    /// <summary>Distance between baselines, as a multiple of the font size.</summary>
    public float lineHeight { get; }

    /// <summary>Height of the baseline below the top of a line, as a multiple of the font size.</summary>
    public float ascent { get; }

    /// <summary>The glyph sheet, or null when the font has nothing to draw with.</summary>
    public TexturePage? page { get; }

    public FontFace(float baseSize_, float lineHeight_, float ascent_, Dictionary<int, Glyph> glyphs, TexturePage? page_)
        : this(baseSize_, lineHeight_, ascent_, glyphs, page_, metric: false) { }

    FontFace(float baseSize_, float lineHeight_, float ascent_, Dictionary<int, Glyph> glyphs, TexturePage? page_, bool metric)
    {
        _metric = metric;
        if (!(baseSize_ > 0f)) throw new ArgumentOutOfRangeException(nameof(baseSize_));
        baseSize = baseSize_;
        lineHeight = lineHeight_;
        ascent = ascent_;
        _glyphs = glyphs;
        page = page_;
        _fallback = glyphs.TryGetValue('?', out Glyph q) ? q : new Glyph(baseSize_ * 0.5f, Vector2.Zero, Vector2.Zero, default);
    }

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    public int glyphCount => _glyphs.Count;

    /// <summary>The glyph for a codepoint at base size, or the fallback glyph.</summary>
    public Glyph GetGlyph(int codepoint) => _glyphs.TryGetValue(codepoint, out Glyph g) ? g : _fallback;

    /// <summary>
    /// A font with fixed, deterministic metrics and nothing to draw: narrow characters are half the
    /// font size wide, wide ones (Hangul, kana, CJK ideographs, full-width forms) a whole size.
    /// Headless layouts and tests measure with it.
    /// </summary>
    public static FontFace CreateMetric(float baseSize = 32f) => new(baseSize, 1.2f, 0.9f, new Dictionary<int, Glyph>(), null, metric: true);

    /// <summary>Pen advance of a codepoint at <paramref name="fontSize"/>.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (_metric) return (IsWide(codepoint) ? 1f : 0.5f) * fontSize;
        return GetGlyph(codepoint).advance * (fontSize / baseSize);
    }

    public bool isMetric => _metric;

    /// <summary>East Asian wide characters: these may break a line anywhere.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0x303E
        or >= 0x3041 and <= 0x33FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xA960 and <= 0xA97F
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;
}
