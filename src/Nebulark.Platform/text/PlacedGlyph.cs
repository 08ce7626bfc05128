namespace Nebulark.Platform.Text;

/// <summary>A laid-out character: pen position within its line, the font size it is drawn at, its run and its glyph.</summary>
internal struct PlacedGlyph
{
    public int codepoint;
    public float x;
    /// <summary>Top of the glyph's own em box, from the top of the text block.</summary>
    public float y;
    public float fontSize;
    public float advance;
    public int run;
    public int line;
    public Glyph glyph;
}
