namespace Nebulark.Game.Data;

/// <summary>A participant as this device sees it; <see cref="Me"/> is Player1 exactly when the device hosts the match.</summary>
public enum ClientPlayerIndex
{
    Unknown = 0,
    Me = 1,
    Opponent = 2,
}
