using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// The world root: the node every battle view and effect is created under. Its local space is the
/// displayed world plane (y up, one unit per world unit), placed in the middle of the canvas at
/// <see cref="unitPixels"/> canvas pixels per unit, which fits the whole field between the two bands
/// of the heads-up display. Children are layers, so that each kind of picture is drawn in one run:
/// backdrop, starfield, guides, planets, ships, effects, all texts, then the banners on top.
/// </summary>
public sealed class ModelRoot : Node
{
    public const float unitPixels = 64f;
    public static readonly Vector2 canvasCenter = Letterbox.referenceCanvasSize * 0.5f;

    readonly WorldSprite _background;

    /// <summary>The battle's backdrop effect: the twinkling stars and drifting dust, on in battle play and off in the intro.</summary>
    public readonly Starfield bgEffectGO;
    public readonly Node guideLayer;
    public readonly Node planetLayer;
    public readonly ShipLayer shipLayer;
    public readonly Node effectLayer;

    /// <summary>Texts of the field, in canvas units (y down) centred on the field's middle; see <see cref="ToLabelSpace"/>.</summary>
    public readonly Node labelLayer;

    /// <summary>Above everything of the field: the victory banners.</summary>
    public readonly Node overlayLayer;

    readonly ResourceManager _resources;
    string _backgroundItemId = "";

    public ModelRoot(ResourceManager resources, IBattleDriver? driver) : base(nameof(ModelRoot))
    {
        _resources = resources;
        localPosition = canvasCenter;
        localScale = new Vector2(unitPixels, -unitPixels);
        Vector2 fieldSize = Letterbox.referenceCanvasSize / unitPixels;
        // The backdrops are painted without a transparent pixel; drawn opaque they cost the least to fill.
        _background = AddChild(new WorldSprite("Background", null, fieldSize.X, fieldSize.Y) { blend = BlendMode.Opaque });
        bgEffectGO = AddChild(new Starfield(resources, fieldSize));
        guideLayer = AddChild(new Node("Guides"));
        planetLayer = AddChild(new Node("Planets"));
        shipLayer = AddChild(new ShipLayer(resources, driver));
        effectLayer = AddChild(new Node("Effects"));
        labelLayer = AddChild(new Node("Labels") { localScale = new Vector2(1f / unitPixels, -1f / unitPixels) });
        overlayLayer = AddChild(new Node("Overlay"));
        SetBackground("bg01");
    }

    /// <summary>Shows the backdrop of a background item (its "portrait" picture); an unknown item keeps the current one.</summary>
    public void SetBackground(string backgroundItemId)
    {
        if (backgroundItemId == _backgroundItemId) return;
        Sprite? sprite = _resources.GetUiSpriteAtlas(backgroundItemId);
        if (sprite == null) return;
        _background.sprite = sprite;
        _backgroundItemId = backgroundItemId;
    }

    public void SetBgEffectActive(bool active) => bgEffectGO.SetActive(active);

    /// <summary>A point of the displayed world plane in the label layer's canvas units.</summary>
    public static Vector2 ToLabelSpace(Vector2 displayed) => new(displayed.X * unitPixels, -displayed.Y * unitPixels);

    /// <summary>A canvas point (a press) in the displayed world plane.</summary>
    public Vector2 CanvasToWorld(Vector2 canvasPoint) => CanvasToLocal(canvasPoint);
}
