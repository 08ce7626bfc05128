/*
 * Names the curve Easing.Evaluate applies to a tween's progress; tweens start with Linear.
 */
namespace Nebulark.Platform.Tweens;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InOutSine,
}
