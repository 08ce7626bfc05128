using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The battle's pictures and colours: the generated sprite atlas with a by-name cache, the ship
/// skins drawn over their team outlines, and the three team colours of the palette in use. The app
/// makes one and hands it to every view, effect, message and display of the battle.
/// </summary>
public sealed class ResourceManager : Node
{
    public readonly SpriteAtlas uiSpriteAtlas;
    public readonly Dictionary<string, Sprite> cachedSpriteDic = new();

    public readonly Color meColor;
    public readonly Color opponentColor;
    public readonly Color neutralColor;
    /// <summary>The high-contrast palette is in use: stronger team colours, and the counts on solid black.</summary>
    public readonly bool highContrast;

    readonly Dictionary<(Sprite skin, Color color), Sprite?> _shipComposites = new();

    public ResourceManager(bool highContrast_ = false) : this(GameArt.atlas, highContrast_) { }

    public ResourceManager(SpriteAtlas atlas, bool highContrast_ = false) : base(nameof(ResourceManager))
    {
        uiSpriteAtlas = atlas;
        highContrast = highContrast_;
        (meColor, opponentColor, neutralColor) = TeamColors.Palette(highContrast_);
    }

    /// <summary>The colour of a side as this device sees it (the network layer tells the sides apart): the local side, the other side, or neutral.</summary>
    public Color GetTeamColor(PlayerIndex playerIndex, NetworkManager network)
    {
        if (playerIndex == PlayerIndex.Neutral) return neutralColor;
        return network.ToClientPlayerIndex(playerIndex) == ClientPlayerIndex.Me ? meColor : opponentColor;
    }

    /// <summary>The colour of a side already seen from this device; anything but the two players is neutral.</summary>
    public Color GetTeamColor(ClientPlayerIndex side) => side switch
    {
        ClientPlayerIndex.Me => meColor,
        ClientPlayerIndex.Opponent => opponentColor,
        _ => neutralColor,
    };

    /// <summary>A picture of the atlas by name, fetched from the atlas once; a missing one is logged each time and yields none.</summary>
    public Sprite? GetUiSpriteAtlas(string spriteName)
    {
        if (cachedSpriteDic.TryGetValue(spriteName, out Sprite? cached)) return cached;
        Sprite? sprite = uiSpriteAtlas.GetSprite(spriteName);
        if (sprite == null)
        {
            Log.Debug("GetUiSpriteAtlas 스프라이트를 찾을수 없습니다. spriteName:" + spriteName);
            return null;
        }
        cachedSpriteDic.Add(spriteName, sprite);
        return sprite;
    }

    /// <summary>
    /// A ship skin already drawn over its outline in a team colour, when the atlas holds one for that
    /// colour; otherwise none, and the ship is drawn as its two pictures.
    /// </summary>
    public Sprite? GetShipComposite(Sprite skin, Color outlineColor)
    {
        if (_shipComposites.TryGetValue((skin, outlineColor), out Sprite? cached)) return cached;
        Sprite? composite = uiSpriteAtlas.GetSprite(TeamColors.CompositeName(skin.name, outlineColor));
        _shipComposites.Add((skin, outlineColor), composite);
        return composite;
    }
}
