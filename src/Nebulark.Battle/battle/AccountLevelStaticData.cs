namespace Nebulark.Battle;

/// <summary>One account level; the top level has an <see cref="xpForLevelUp"/> of 0.</summary>
public sealed class AccountLevelStaticData
{
    public int accountLevel;
    /// <summary>Experience needed to rise from this level to the next.</summary>
    public int xpForLevelUp;
}
