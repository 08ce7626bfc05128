namespace Nebulark.Battle;

/// <summary>Who owns a planet or a ship.</summary>
public enum PlayerIndex
{
    Unknown = 0,
    Player1 = 1,
    Player2 = 2,
    Neutral = 3,
}
