/*
 * Shows a placeholder page on which one image per card circles a star on a flattened ring. The
 * constructor creates the images and places them once; after that Update advances a shared angle
 * and PlacePlanets derives each position, size and tint from it. No state is kept per planet, so
 * the angle alone determines the picture.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>The planets page, still to come: the deck's worlds circle a bright star above the notice.</summary>
public sealed class LobbyPlanetUI : BaseLobbyPageUI
{
    public static LobbyPlanetUI? instance { get; private set; }

    const float orbitRadiusX = 360f;
    const float orbitRadiusY = 170f;
    /// <summary>Turns a minute; slow enough to feel like a display case, not a game.</summary>
    const float degreesPerSecond = 12f;

    readonly List<Image> _planets = new();
    /// <summary>
    /// Shared rotation in degrees, below 360.
    /// </summary>
    float _angle;

    public LobbyPlanetUI(LobbyArt art)
    {
        name = nameof(LobbyPlanetUI);
        instance = this;
        float cx = Letterbox.referenceCanvasSize.X * 0.5f;
        AddChild(new Image(art.glow) { name = "Star", size = new Vector2(420f, 420f), localPosition = new Vector2(cx, ComingSoonFace.showcaseY), color = new Color(255, 200, 120), blend = BlendMode.Additive, raycastTarget = false });
        foreach (CardStaticData card in AccountSaveData.staticData.cardStaticDataList)
            _planets.Add(AddChild(new Image(art.Get(card.portrait)) { name = "Planet_" + card.cardId, size = new Vector2(130f, 130f), raycastTarget = false }));
        ComingSoonFace.Build(this, art, "planetPageTitle", "planetComingSoonMessage");
        // Comes after the list is filled, so the planets are on the ring before the first Update.
        PlacePlanets();
    }

    public override void Update(float deltaMs)
    {
        // At 12 degrees a second a full turn takes 30 seconds. The remainder keeps the angle
        // small, so float precision does not fade over a long stay.
        _angle = (_angle + degreesPerSecond * Time.realDeltaTime) % 360f;
        PlacePlanets();
    }

    void PlacePlanets()
    {
        var center = new Vector2(Letterbox.referenceCanvasSize.X * 0.5f, ComingSoonFace.showcaseY);
        for (int i = 0; i < _planets.Count; i++)
        {
            // Spreads the planets evenly, for example 90 degrees apart when there are four. An
            // empty list never gets here, so the division by the count is sound.
            float a = (_angle + i * 360f / _planets.Count) * MathF.PI / 180f;
            // Runs from -1 at the top of the ring, the far side, to 1 at the bottom, the near
            // side. The scale follows it from 0.75 to 1.1, with 0.925 at the sides.
            float depth = MathF.Sin(a);
            Image planet = _planets[i];
            planet.localPosition = center + new Vector2(MathF.Cos(a) * orbitRadiusX, depth * orbitRadiusY);
            // Nearer worlds are larger and brighter.
            float scale = 0.75f + 0.35f * (depth + 1f) * 0.5f;
            planet.localScale = new Vector2(scale, scale);
            planet.color = Color.Lerp(new Color(120, 130, 160), Color.white, (depth + 1f) * 0.5f);
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
