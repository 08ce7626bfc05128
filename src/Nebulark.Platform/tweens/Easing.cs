/*
 * Maps a tween's progress to an eased fraction through one stateless switch; Tween.Apply uses the
 * result to blend from the start value to the end value.
 */
namespace Nebulark.Platform.Tweens;

/// <summary>Ease curves on 0..1; every curve is exactly 0 at 0 and exactly 1 at 1.</summary>
public static class Easing
{
    const float backOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends before any formula runs, because some miss them: InExpo at 0 would give
        // 2^-10, about 0.001, instead of 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The halves must agree at t = 0.5 or the motion jumps: both give 0.5 there.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            // Dips below 0 before rising: at t = 0.5 it gives 0.338 - 0.425, about -0.088, so
            // callers must accept values outside 0..1.
            case Ease.InBack: return (backOvershoot + 1f) * t * t * t - backOvershoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (backOvershoot + 1f) * u * u * u + backOvershoot * u * u;
            }
            case Ease.InOutBack:
            {
                const float c = backOvershoot * 1.525f;
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((c + 1f) * 2f * t - c) * 0.5f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((c + 1f) * (2f * t - 2f) + c) + 2f) * 0.5f;
            }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            // Reached only for t strictly inside 0..1 or NaN; at the ends an undefined ease
            // returns 0 or 1 without throwing.
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }
}
