using System.Numerics;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>One picture of the generated atlas: its sprite name, how to paint it, its 9-slice border and its origin (the centre unless given).</summary>
public sealed record ArtPiece(string name, Func<PixelCanvas> paint, SpriteBorder border = default, Vector2? pivot = null);
