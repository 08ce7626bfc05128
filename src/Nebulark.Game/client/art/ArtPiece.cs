using Nebulark.Platform;

namespace Nebulark.Game;

/// <summary>One picture of the generated atlas: its sprite name, how to paint it, and its 9-slice border.</summary>
public sealed record ArtPiece(string name, Func<PixelCanvas> paint, SpriteBorder border = default);
