namespace Nebulark.Platform.Text;

/// <summary>One laid-out line: where it sits in the block and which glyphs it holds.</summary>
public readonly record struct TextLine(float top, float height, float width, int firstGlyph, int glyphCount);
