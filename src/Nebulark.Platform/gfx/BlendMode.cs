namespace Nebulark.Platform.Gfx;

public enum BlendMode
{
    /// <summary>Source over destination by the source's alpha.</summary>
    Normal,
    /// <summary>Source colour times its alpha added to the destination: glows, engine flames, sparks.</summary>
    Additive,
    /// <summary>
    /// Source replaces the destination, alpha and all: for pictures without a transparent pixel
    /// drawn at full opacity (the battle's backdrop), which a software rasteriser then fills
    /// without reading what lies under them.
    /// </summary>
    Opaque,
}
