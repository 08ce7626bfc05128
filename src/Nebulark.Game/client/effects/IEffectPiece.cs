using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>A part of an effect that can take the effect's tint (the colour of the side it is about).</summary>
public interface IEffectPiece
{
    void SetTint(Color tint);

    /// <summary>Tints every piece below <paramref name="node"/>, however deep.</summary>
    static void TintAll(Node node, Color tint)
    {
        foreach (Node child in node.children)
        {
            if (child is IEffectPiece piece) piece.SetTint(tint);
            TintAll(child, tint);
        }
    }
}
