using System.Numerics;
using Nebulark.Game.Data;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// What the battle input needs to know about one planet view: where it is drawn (displayed, already
/// mirrored world plane), its touch radius squared ((radius + 1)²), the side it shows and whether it
/// takes part in the display (the tutorial hides views).
/// </summary>
public readonly record struct PlanetViewInfo(
    int planetUid,
    Vector2 position,
    float sqrClickRadius,
    ClientPlayerIndex clientPlayerIndex,
    bool isShow);
