using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// One burst of particles: how many, how long they live, how fast and where they fly, how they
/// shrink, fade and change colour. Sizes and speeds are in the effect's local units.
/// </summary>
public sealed record ParticleSettings
{
    public string spriteName { get; init; } = "fx_glow";
    public BlendMode blend { get; init; } = BlendMode.Additive;
    public int count { get; init; } = 8;
    public float delay { get; init; }
    public float lifeMin { get; init; } = 0.3f;
    public float lifeMax { get; init; } = 0.5f;
    public float speedMin { get; init; }
    public float speedMax { get; init; } = 1f;
    /// <summary>Radius of the disc the particles start in.</summary>
    public float spawnRadius { get; init; }
    public float sizeStart { get; init; } = 0.3f;
    public float sizeEnd { get; init; }
    /// <summary>Per-particle random size factor range.</summary>
    public float sizeJitter { get; init; } = 0.3f;
    public Color colorStart { get; init; } = Color.white;
    public Color colorEnd { get; init; } = Color.white.WithAlpha(0f);
    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float drag { get; init; }
    /// <summary>Spin speed range in degrees per second (random sign).</summary>
    public float spinMax { get; init; }
    /// <summary>Stretches the picture along the flight: extra length per unit of speed (sparks).</summary>
    public float stretch { get; init; }
    /// <summary>Whether the effect's tint colours these particles.</summary>
    public bool takesTint { get; init; }
}
