using System.Numerics;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// The one look of a battle's outcome: a ribbon in the side's colour with a glow behind and the
/// word on it, in canvas units. The banner that springs up over the field when the world names a
/// winner and the banner of the result screen after it are both this face, at the same place, so
/// the one hands over to the other without a change of style.
/// </summary>
public static class BannerFace
{
    /// <summary>The banner's middle on the canvas: a little above the center planet, clear of its crown.</summary>
    public static readonly Vector2 canvasPosition = ModelRoot.canvasCenter - new Vector2(0f, 3f * ModelRoot.unitPixels);

    public const float fontSize = 120f;

    public static Node Build(SpriteAtlas atlas, string nodeName, string caption, Color color)
    {
        var face = new Node(nodeName);
        face.AddChild(new Image(atlas.GetSprite("fx_glow")) { name = "Glow", size = new Vector2(1100f, 520f), color = color.WithAlpha(0.55f), blend = BlendMode.Additive, raycastTarget = false });
        face.AddChild(new Image(atlas.GetSprite("ui_banner")) { name = "Ribbon", size = new Vector2(860f, 270f), color = color, raycastTarget = false });
        var word = face.AddChild(new OutlinedLabel("Text", fontSize, Color.white) { localPosition = new Vector2(0f, -18f) });
        word.text = caption;
        // A long word ("Unentschieden") shrinks to stay on the ribbon.
        const float wordWidth = 640f;
        float measured = word.measuredSize.X;
        if (measured > wordWidth) word.localScale = new Vector2(wordWidth / measured);
        return face;
    }
}
