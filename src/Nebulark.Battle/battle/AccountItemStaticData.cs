namespace Nebulark.Battle;

/// <summary>A ship look or a background that an account can own.</summary>
public sealed class AccountItemStaticData
{
    /// <summary>For a ship item, the id that <see cref="PlayerData.shipId"/> holds.</summary>
    public string accountItemId = "";
    public AccountItemType accountItemType;
    public string portrait = "";
    public string portraitLine = "";
    /// <summary>Owned and picked by a new account; the demonstration flies the first default ship.</summary>
    public bool defaultPick;
    /// <summary>Price in gold.</summary>
    public int price;
    public int goldBonusPercent;
    /// <summary>Effect shown when a ship with this look explodes; empty for backgrounds.</summary>
    public string explodeShipEffectName = "";
}
