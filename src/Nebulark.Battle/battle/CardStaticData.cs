namespace Nebulark.Battle;

/// <summary>One deck card of the catalogue.</summary>
public sealed class CardStaticData
{
    public string cardId = "";
    /// <summary>Picture shown on planets holding the card and on its upgrade button.</summary>
    public string portrait = "";
    /// <summary>The card belongs to a newly created deck.</summary>
    public bool defaultPick;
}
