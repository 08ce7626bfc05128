/*
 * Tells ship looks from backgrounds; Unknown is what an unset field holds.
 */
namespace Nebulark.Battle;

public enum AccountItemType
{
    Unknown = 0,
    Ship = 1,
    Background = 2,
}
