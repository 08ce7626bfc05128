using System.Numerics;

namespace Nebulark.Game.Client.Messages;

/// <summary>
/// How an on-screen message moves during its life, as fractions of its duration: it pops in from
/// <see cref="startScale"/> to 1 over <see cref="popTime"/>, rises by <see cref="rise"/> canvas
/// units, and fades out from <see cref="fadeFrom"/> on. <see cref="pulse"/> makes it throb (warnings).
/// </summary>
public readonly record struct MessageMotion(float startScale, float popTime, Vector2 rise, float fadeFrom, float pulse = 0f)
{
    /// <summary>Scale, offset and opacity at <paramref name="t"/> (0 at the start, 1 at the end of life).</summary>
    public (float scale, Vector2 offset, float alpha) Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float pop = popTime > 0f ? Math.Clamp(t / popTime, 0f, 1f) : 1f;
        // An overshooting ease, so a message lands with a small bounce.
        float eased = 1f + 2.70158f * MathF.Pow(pop - 1f, 3f) + 1.70158f * MathF.Pow(pop - 1f, 2f);
        float scale = startScale + (1f - startScale) * eased;
        if (pulse > 0f) scale *= 1f + pulse * MathF.Sin(t * MathF.PI * 6f) * (1f - t);
        float rising = 1f - (1f - t) * (1f - t);
        float alpha = t < fadeFrom ? 1f : 1f - (t - fadeFrom) / MathF.Max(1e-4f, 1f - fadeFrom);
        return (scale, rise * rising, Math.Clamp(alpha, 0f, 1f));
    }
}
