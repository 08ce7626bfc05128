namespace Nebulark.Platform;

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
