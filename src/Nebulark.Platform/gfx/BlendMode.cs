namespace Nebulark.Platform.Gfx;

public enum BlendMode
{
    /// <summary>Source over destination by the source's alpha.</summary>
    Normal,
    /// <summary>Source colour times its alpha added to the destination: glows, engine flames, sparks.</summary>
    Additive,
}
