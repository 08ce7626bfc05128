using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>
/// One texture: an atlas page or a font's glyph sheet. The CPU pixels stay here until a window host
/// uploads them; the headless host never does, and only the rectangles matter there.
/// </summary>
public sealed class TexturePage
{
    public int width { get; }

    public int height { get; }

    /// <summary>The page's pixels; null once uploaded and released, or for a page that exists only on the GPU.</summary>
    public PixelCanvas? pixels { get; internal set; }

    /// <summary>Texture coordinates of a block of opaque white pixels on this page, for flat-coloured quads that keep the batch.</summary>
    public RectF whiteUv { get; internal set; }

    public bool hasWhite { get; internal set; }

    /// <summary>The GPU texture id once uploaded (0 before).</summary>
    internal uint textureId { get; set; }

    public TexturePage(PixelCanvas pixels_)
    {
        pixels = pixels_;
        width = pixels_.width;
        height = pixels_.height;
    }

    internal TexturePage(int width_, int height_, uint textureId_)
    {
        width = width_;
        height = height_;
        textureId = textureId_;
    }
}
