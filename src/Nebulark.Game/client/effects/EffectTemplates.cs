using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Tweens;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// The timed effects of the battle: taking and defending a planet, a card upgrade on a planet (in
/// the local or the other side's colour), the full center planet, and the two victory banners. The
/// planet effects are drawn one unit = one planet radius and scaled by the handler.
/// </summary>
public sealed class EffectTemplates
{
    readonly ResourceManager _resources;

    public EffectTemplates(ResourceManager resources) => _resources = resources;

    Sprite? S(string name) => _resources.GetUiSpriteAtlas(name);

    /// <summary>A shock ring and a flash in the new owner's colour, with a spray of sparks.</summary>
    public NodeTemplate<GameEffect> TakePlanet() => new("TakePlanetEffect", () =>
    {
        var effect = new GameEffect("TakePlanetEffect", 1.0f);
        effect.AddChild(new EffectSprite("Flash", S("fx_glow"), 1f, Color.white, BlendMode.Additive, EffectTrack.Grow(0.4f, 1.2f, 3.4f, 0.95f, 0f), takesTint_: true));
        effect.AddChild(new EffectSprite("Ring", S("fx_ring"), 1f, Color.white, BlendMode.Additive, EffectTrack.Grow(0.6f, 1f, 3.6f, 1f, 0f), takesTint_: true));
        effect.AddChild(new EffectSprite("Ring2", S("fx_ring"), 1f, new Color(255, 255, 255, 200), BlendMode.Additive, EffectTrack.Grow(0.55f, 0.8f, 2.6f, 0.8f, 0f, delay: 0.12f), takesTint_: true));
        effect.AddChild(new ParticleEmitter("Sparks", new ParticleSettings
        {
            spriteName = "fx_core", count = 14, lifeMin = 0.45f, lifeMax = 0.8f, speedMin = 1.5f, speedMax = 3.2f, drag = 2.2f,
            spawnRadius = 0.8f, sizeStart = 0.22f, sizeEnd = 0.04f, colorStart = Color.white, colorEnd = new Color(255, 255, 255, 0), takesTint = true,
        }, _resources));
        return effect;
    });

    /// <summary>The planet's shield lighting up for a moment where a hostile ship struck it. Frequent, so faint and short.</summary>
    public NodeTemplate<GameEffect> DefendPlanet() => new("DefendPlanetEffect", () =>
    {
        var effect = new GameEffect("DefendPlanetEffect", 0.4f);
        effect.AddChild(new EffectSprite("Shield", S("fx_shield"), 2.7f, new Color(170, 225, 255, 150), BlendMode.Additive, EffectTrack.Grow(0.38f, 0.94f, 1.04f, 1f, 0f)));
        return effect;
    });

    /// <summary>Chevrons rising through the planet and a pulse ring in the upgrading side's colour.</summary>
    public NodeTemplate<GameEffect> UpgradePlanet(string effectName, Color color) => new(effectName, () =>
    {
        var effect = new GameEffect(effectName, 1.4f);
        effect.AddChild(new EffectSprite("Glow", S("fx_glow"), 1f, color.WithAlpha(0.8f), BlendMode.Additive, EffectTrack.Grow(0.7f, 2f, 3.6f, 0.9f, 0f)));
        effect.AddChild(new EffectSprite("Ring", S("fx_ring"), 1f, color, BlendMode.Additive, EffectTrack.Grow(0.8f, 1.2f, 3.8f, 1f, 0f)));
        for (int i = 0; i < 3; i++)
        {
            EffectTrack rise = EffectTrack.Grow(0.7f, 1.2f, 1.2f, 1f, 0f, Ease.OutQuad, delay: i * 0.18f).Moving(new Vector2(0f, -0.9f), new Vector2(0f, 1.8f));
            effect.AddChild(new EffectSprite("Chevron" + i, S("fx_chevron"), 0.9f, Color.Lerp(color, Color.white, 0.35f), BlendMode.Additive, rise));
        }
        return effect;
    });

    /// <summary>Golden rays turning over the center planet, a flash and a ring, with a shower of sparks.</summary>
    public NodeTemplate<GameEffect> FullCenterPlanet() => new("FullCenterPlanetEffect", () =>
    {
        var gold = new Color(255, 210, 110);
        var effect = new GameEffect("FullCenterPlanetEffect", 2.4f);
        effect.AddChild(new EffectSprite("Rays", S("fx_rays"), 1f, gold, BlendMode.Additive, EffectTrack.Grow(2.3f, 2.5f, 6.5f, 1f, 0f, Ease.OutQuad).Spinning(35f)));
        effect.AddChild(new EffectSprite("Flash", S("fx_glow"), 1f, Color.white, BlendMode.Additive, EffectTrack.Grow(0.6f, 1.5f, 6f, 1f, 0f)));
        effect.AddChild(new EffectSprite("Ring", S("fx_ring"), 1f, gold, BlendMode.Additive, EffectTrack.Grow(0.9f, 1f, 8f, 1f, 0f)));
        effect.AddChild(new ParticleEmitter("Sparks", new ParticleSettings
        {
            spriteName = "fx_core", count = 28, lifeMin = 0.8f, lifeMax = 1.6f, speedMin = 1.5f, speedMax = 4.5f, drag = 1.6f,
            spawnRadius = 0.6f, sizeStart = 0.3f, sizeEnd = 0.05f, colorStart = new Color(255, 240, 190), colorEnd = new Color(255, 150, 40, 0),
        }, _resources));
        return effect;
    });

    /// <summary>
    /// The banner of the side that won, over the middle of the field: a ribbon in the side's colour
    /// with the localized word, which springs in, holds and fades before the result screen.
    /// </summary>
    public NodeTemplate<GameEffect> Victory(string effectName, string labelKey, Color color) => new(effectName, () =>
    {
        const float lifetime = 5f;
        var effect = new GameEffect(effectName, lifetime) { localPosition = new Vector2(0f, 3f) };
        EffectTrack spring = EffectTrack.Grow(0.5f, 0.2f, 1f, 0f, 1f, Ease.OutBack).FadingOut(lifetime - 0.7f, 0.6f);
        // The banner is drawn in canvas units (y down) so its word reads upright at a fixed size.
        var group = effect.AddChild(new EffectGroup("Banner", spring, new Vector2(1f / ModelRoot.unitPixels, -1f / ModelRoot.unitPixels)));
        group.AddChild(BannerFace.Build(_resources.uiSpriteAtlas, "Face", Localizable.instance.GetString(labelKey), color));
        return effect;
    });
}
