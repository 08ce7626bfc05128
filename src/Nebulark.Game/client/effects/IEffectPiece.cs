using Nebulark.Platform;

namespace Nebulark.Game;

/// <summary>A part of an effect that can take the effect's tint (the colour of the side it is about).</summary>
public interface IEffectPiece
{
    void SetTint(Color tint);
}
