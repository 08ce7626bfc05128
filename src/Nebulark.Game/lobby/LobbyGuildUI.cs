/*
 * Shows ships hovering in a chevron above a notice that the feature is still to come. The
 * constructor places an emblem and up to six ships and lets ComingSoonFace add the title and
 * message; Update then only moves the ships around their home positions.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>The guild page, still to come: a fleet of every ship flies in formation above the notice.</summary>
public sealed class LobbyGuildUI : BaseLobbyPageUI
{
    public static LobbyGuildUI? instance { get; private set; }

    /// <summary>
    /// Home is the resting place each bob is measured from, and phase shifts a ship's bob against
    /// the others.
    /// </summary>
    readonly List<(Image ship, Vector2 home, float phase)> _fleet = new();
    float _time;

    public LobbyGuildUI(LobbyArt art)
    {
        name = nameof(LobbyGuildUI);
        instance = this;
        float cx = Letterbox.referenceCanvasSize.X * 0.5f;
        AddChild(new Image(art.menuGuild) { name = "Emblem", size = new Vector2(360f, 360f), localPosition = new Vector2(cx, ComingSoonFace.showcaseY), color = new Color(90, 130, 220, 70), raycastTarget = false });
        // A chevron of ships, the leader in front.
        Vector2[] slots = { new(0f, -180f), new(-170f, -40f), new(170f, -40f), new(-340f, 100f), new(340f, 100f), new(0f, 90f) };
        List<AccountItemStaticData> ships = AccountSaveData.staticData.accountItemStaticDataList
            .Where(r => r.accountItemType == AccountItemType.Ship).ToList();
        // Ships repeat when there are fewer than slots: with four, slots 4 and 5 show ships 0 and
        // 1 again. With none the loop is skipped, which also avoids a remainder by zero.
        for (int i = 0; i < slots.Length && ships.Count > 0; i++)
        {
            AccountItemStaticData row = ships[i % ships.Count];
            Vector2 home = new Vector2(cx, ComingSoonFace.showcaseY) + slots[i];
            float size = i == 0 ? 200f : 150f;
            Image ship = AddChild(new Image(art.Get(row.portrait)) { name = "Ship_" + i, size = new Vector2(size, size), localPosition = home, raycastTarget = false });
            _fleet.Add((ship, home, i * 0.9f));
        }
        ComingSoonFace.Build(this, art, "guildPageTitle", "guildComingSoonMessage");
    }

    /// <summary>
    /// Each position is worked out afresh from home, at most 12 units up or down, so no drift
    /// builds up.
    /// </summary>
    public override void Update(float deltaMs)
    {
        _time += Time.realDeltaTime;
        foreach ((Image ship, Vector2 home, float phase) in _fleet)
            ship.localPosition = home + new Vector2(0f, MathF.Sin(_time * 1.6f + phase) * 12f);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
