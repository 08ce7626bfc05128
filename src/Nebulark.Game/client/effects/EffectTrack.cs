using System.Numerics;
using Nebulark.Platform.Tweens;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// The animation of one piece of an effect, by its age in seconds: after <see cref="delay"/> it
/// runs from the "from" values to the "to" values over <see cref="duration"/> with an ease, spins at
/// <see cref="spin"/> degrees per second, then holds until <see cref="fadeOutAt"/> (if set) and
/// fades out over <see cref="fadeOutDuration"/>.
/// </summary>
public struct EffectTrack
{
    public float delay;
    public float duration;
    public Ease ease;
    public Vector2 scaleFrom;
    public Vector2 scaleTo;
    public float alphaFrom;
    public float alphaTo;
    public Vector2 moveFrom;
    public Vector2 moveTo;
    public float spin;
    public float fadeOutAt;
    public float fadeOutDuration;

    public static EffectTrack Grow(float duration, float scaleFrom, float scaleTo, float alphaFrom, float alphaTo, Ease ease = Ease.OutCubic, float delay = 0f) => new()
    {
        delay = delay,
        duration = duration,
        ease = ease,
        scaleFrom = new Vector2(scaleFrom),
        scaleTo = new Vector2(scaleTo),
        alphaFrom = alphaFrom,
        alphaTo = alphaTo,
    };

    public EffectTrack Moving(Vector2 from, Vector2 to)
    {
        EffectTrack t = this;
        t.moveFrom = from;
        t.moveTo = to;
        return t;
    }

    public EffectTrack Spinning(float degreesPerSecond)
    {
        EffectTrack t = this;
        t.spin = degreesPerSecond;
        return t;
    }

    public EffectTrack FadingOut(float at, float over)
    {
        EffectTrack t = this;
        t.fadeOutAt = at;
        t.fadeOutDuration = over;
        return t;
    }

    /// <summary>Whether the piece shows at this age, and its scale, opacity, turn and offset.</summary>
    public readonly (bool visible, Vector2 scale, float alpha, float rotation, Vector2 offset) Evaluate(float age)
    {
        if (age < delay) return (false, scaleFrom, 0f, 0f, moveFrom);
        float local = age - delay;
        float t = duration > 0f ? Math.Clamp(local / duration, 0f, 1f) : 1f;
        float e = Easing.Evaluate(ease, t);
        // Alpha follows time, not the overshooting ease, so a bounce never flashes past full opacity.
        float alpha = alphaFrom + (alphaTo - alphaFrom) * Easing.Evaluate(Ease.OutQuad, t);
        if (fadeOutDuration > 0f && age > fadeOutAt)
            alpha *= Math.Clamp(1f - (age - fadeOutAt) / fadeOutDuration, 0f, 1f);
        return (true, scaleFrom + (scaleTo - scaleFrom) * e, Math.Clamp(alpha, 0f, 1f), spin * local, moveFrom + (moveTo - moveFrom) * e);
    }
}
