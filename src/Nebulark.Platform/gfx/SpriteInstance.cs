using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>One picture in a <see cref="SpriteBatch"/>: drawn at the sprite's pixel size times <see cref="scale"/>, about the sprite's pivot.</summary>
public struct SpriteInstance
{
    public Sprite? sprite;
    public Vector2 position;
    /// <summary>Degrees, counter-clockwise on screen.</summary>
    public float rotation;
    public Vector2 scale;
    public Color tint;
}
