using Nebulark.Game.Client.Art;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Lobby;

/// <summary>The lobby's pictures, taken from the game's generated atlas once for the whole lobby.</summary>
public sealed class LobbyArt
{
    readonly SpriteAtlas _atlas;

    public Sprite backdrop { get; }
    public Sprite card { get; }
    public Sprite padlock { get; }
    public Sprite check { get; }
    public Sprite clock { get; }
    public Sprite glow { get; }
    public Sprite menuHome { get; }
    public Sprite menuCharge { get; }
    public Sprite menuInventory { get; }
    public Sprite menuPlanet { get; }
    public Sprite menuGuild { get; }

    public LobbyArt(SpriteAtlas atlas)
    {
        _atlas = atlas;
        backdrop = Get("bg01");
        card = Get("lobby_card");
        padlock = Get("lobby_lock");
        check = Get("lobby_check");
        clock = Get("ui_clock");
        glow = Get("fx_glow");
        menuHome = Get("lobby_home");
        menuCharge = Get("lobby_gift");
        menuInventory = Get("lobby_hangar");
        menuPlanet = Get("lobby_planet");
        menuGuild = Get("lobby_guild");
    }

    public static LobbyArt FromGameArt() => new(GameArt.atlas);

    /// <summary>A picture by the name the static data gives it (an item's portrait, a planet's look).</summary>
    public Sprite Get(string spriteName) => _atlas.GetSprite(spriteName)
        ?? throw new InvalidOperationException($"아틀라스에 {spriteName} 그림이 없습니다");
}
