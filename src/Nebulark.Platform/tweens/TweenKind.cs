/*
 * Tells Tween.Apply which property to write; Delay writes nothing.
 */
namespace Nebulark.Platform.Tweens;

internal enum TweenKind
{
    Delay,
    Move,
    MoveX,
    MoveY,
    Scale,
    Rotate,
    Fade,
    Value,
}
