using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// The ship explosions, one per ship skin, named as the ship items' explosion effects: a spark
/// burst, a plasma pop, a nova flare and a scatter of shards. Sizes are in world units (a hull is
/// about 0.6 long); each is a handful of particles, since hundreds may burst every second.
/// PERF: every particle is additive and from the one atlas page, so a crowd of explosions draws
/// in a single run instead of one per change of blend.
/// </summary>
public sealed class ExplosionTemplates
{
    readonly ResourceManager _resources;

    public ExplosionTemplates(ResourceManager resources) => _resources = resources;

    public List<NodeTemplate<SelfDestroyParticleEffect>> All() => new()
    {
        Make("explode_spark",
            new ParticleSettings { spriteName = "fx_glow", count = 1, lifeMin = 0.16f, lifeMax = 0.16f, sizeStart = 0.7f, sizeEnd = 1.3f, sizeJitter = 0f, colorStart = new Color(255, 240, 200), colorEnd = new Color(255, 140, 40, 0) },
            new ParticleSettings { spriteName = "fx_spark", count = 5, lifeMin = 0.22f, lifeMax = 0.42f, speedMin = 2.4f, speedMax = 5f, drag = 4f, sizeStart = 0.14f, sizeEnd = 0.05f, stretch = 0.07f, colorStart = new Color(255, 226, 150), colorEnd = new Color(255, 90, 20, 0) }),
        Make("explode_plasma",
            new ParticleSettings { spriteName = "fx_glow", count = 1, lifeMin = 0.2f, lifeMax = 0.2f, sizeStart = 0.8f, sizeEnd = 1.2f, sizeJitter = 0f, colorStart = new Color(230, 200, 255), colorEnd = new Color(150, 60, 255, 0) },
            new ParticleSettings { spriteName = "fx_ring", count = 1, lifeMin = 0.34f, lifeMax = 0.34f, sizeStart = 0.25f, sizeEnd = 1.5f, sizeJitter = 0f, colorStart = new Color(140, 220, 255, 230), colorEnd = new Color(170, 80, 255, 0) },
            new ParticleSettings { spriteName = "fx_plasma", count = 4, lifeMin = 0.3f, lifeMax = 0.5f, speedMin = 0.8f, speedMax = 2.2f, drag = 3f, sizeStart = 0.32f, sizeEnd = 0.08f, spinMax = 200f, colorStart = new Color(200, 130, 255), colorEnd = new Color(80, 200, 255, 0) }),
        Make("explode_nova",
            new ParticleSettings { spriteName = "fx_flare", count = 1, lifeMin = 0.36f, lifeMax = 0.36f, sizeStart = 1.5f, sizeEnd = 0.3f, sizeJitter = 0f, spinMax = 90f, colorStart = new Color(255, 246, 210), colorEnd = new Color(255, 180, 60, 0) },
            new ParticleSettings { spriteName = "fx_ring", count = 1, lifeMin = 0.3f, lifeMax = 0.3f, sizeStart = 0.3f, sizeEnd = 1.3f, sizeJitter = 0f, colorStart = new Color(255, 220, 120, 220), colorEnd = new Color(255, 140, 40, 0) },
            new ParticleSettings { spriteName = "fx_core", count = 4, lifeMin = 0.35f, lifeMax = 0.6f, speedMin = 1f, speedMax = 2.8f, drag = 2.5f, sizeStart = 0.14f, sizeEnd = 0.04f, colorStart = new Color(255, 230, 140), colorEnd = new Color(255, 120, 30, 0) }),
        Make("explode_shard",
            new ParticleSettings { spriteName = "fx_glow", count = 1, lifeMin = 0.14f, lifeMax = 0.14f, sizeStart = 0.6f, sizeEnd = 1.1f, sizeJitter = 0f, colorStart = new Color(220, 250, 255), colorEnd = new Color(80, 255, 220, 0) },
            new ParticleSettings { spriteName = "fx_shard", count = 5, lifeMin = 0.35f, lifeMax = 0.55f, speedMin = 1.6f, speedMax = 3.6f, drag = 3.5f, sizeStart = 0.2f, sizeEnd = 0.06f, spinMax = 720f, colorStart = new Color(200, 255, 245), colorEnd = new Color(60, 200, 190, 0) },
            new ParticleSettings { spriteName = "fx_spark", count = 2, lifeMin = 0.15f, lifeMax = 0.28f, speedMin = 3f, speedMax = 5f, drag = 4f, sizeStart = 0.1f, sizeEnd = 0.03f, stretch = 0.06f, colorStart = new Color(180, 255, 240), colorEnd = new Color(60, 220, 255, 0) }),
    };

    NodeTemplate<SelfDestroyParticleEffect> Make(string effectName, params ParticleSettings[] bursts) => new(effectName, () =>
    {
        var effect = new SelfDestroyParticleEffect(effectName);
        for (int i = 0; i < bursts.Length; i++)
            effect.AddChild(new ParticleEmitter("Burst" + i, bursts[i], _resources));
        return effect;
    });
}
