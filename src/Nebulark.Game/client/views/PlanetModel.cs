using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// The view of one planet: its picture by card, the owner ring and (for the center planet) the
/// crown and ring system in the team colour, the hit-point label, the selection ring, the target
/// marker and the max marker. It holds no battle state: after all updates of each frame it copies
/// owner, size, place, hit points and card from the world. The template is one unit across and the
/// view is scaled to the planet's diameter; its label sits in the field's text layer so texts draw
/// above the ships and keep their size.
/// </summary>
public sealed class PlanetModel : Node
{
    public const string noCardSpriteName = "Planet00";

    /// <summary>The picture of a card: its portrait in the card table, or the bare planet for none.</summary>
    public static string PortraitOf(string? cardId)
    {
        if (cardId == null) return noCardSpriteName;
        return StaticData.instance.cardStaticDataDic.TryGetValue(cardId, out CardStaticData? card) ? card.portrait : cardId;
    }
    const string centerFormat = "{0}<size=50%>\n/{1}</size>";

    public int planetUid;
    /// <summary>The card whose picture the view last drew; none at first.</summary>
    public string? cardId;
    public float sqrClickRadius;
    public ClientPlayerIndex clientPlayerIndex;
    public bool isShow = true;

    public readonly WorldSprite _haloBackSprite;
    public readonly WorldSprite _skinSprite;
    public readonly WorldSprite _ownerSprite;
    public readonly WorldSprite _haloFrontSprite;
    public readonly WorldSprite _crownSprite;
    public readonly WorldSprite _selectSprite;
    public readonly WorldSprite _targetSprite;
    public readonly WorldSprite _maxSprite;
    /// <summary>Holds the label in the field's text layer.</summary>
    public readonly Node _pointGO;
    public readonly PlanetCountLabel _pointText;

    readonly ResourceManager _resources;
    readonly Node? _labelLayer;
    BattleSession? _session;
    bool _registered;
    bool _isCenter;
    int _shownHp = int.MinValue;
    Color _shownColor;

    /// <param name="labelLayer">Where the hit-point label goes (the field's text layer); none keeps it under the view.</param>
    public PlanetModel(ResourceManager resources, Node? labelLayer) : base(nameof(PlanetModel))
    {
        _resources = resources;
        _labelLayer = labelLayer;
        float q = PlanetPainter.quadDiameters, halo = PlanetPainter.haloQuadDiameters;
        _haloBackSprite = AddChild(new WorldSprite("HaloBack", resources.GetUiSpriteAtlas("planet_halo_back"), halo, halo));
        _skinSprite = AddChild(new WorldSprite("Skin", resources.GetUiSpriteAtlas(noCardSpriteName), q, q));
        _ownerSprite = AddChild(new WorldSprite("Owner", resources.GetUiSpriteAtlas("planet_owner"), q, q));
        _haloFrontSprite = AddChild(new WorldSprite("HaloFront", resources.GetUiSpriteAtlas("planet_halo_front"), halo, halo));
        _crownSprite = AddChild(new WorldSprite("Crown", resources.GetUiSpriteAtlas("planet_crown"), 0.62f, 0.465f) { localPosition = new Vector2(0f, 0.74f) });
        _selectSprite = AddChild(new WorldSprite("Select", resources.GetUiSpriteAtlas("planet_select"), q, q));
        _targetSprite = AddChild(new WorldSprite("Target", resources.GetUiSpriteAtlas("planet_target"), q, q) { color = new Color(255, 255, 255, 200) });
        _maxSprite = AddChild(new WorldSprite("Max", resources.GetUiSpriteAtlas("planet_max"), q, q));
        _pointGO = new Node("Point");
        _pointText = _pointGO.AddChild(new PlanetCountLabel(resources, PlanetCountLabel.planetFontSize));
        _selectSprite.SetActive(false);
        _targetSprite.SetActive(false);
    }

    public Sprite? skinSprite => _skinSprite.sprite;

    /// <summary>
    /// Where the planet's supply and level-up texts start: above its count. The center's count is
    /// two lines tall, so its texts start higher and never cross the number that decides the battle.
    /// </summary>
    public Vector2 messageCanvasPosition => canvasPosition - new Vector2(0f, _pointText.extraPlateHeight);

    BattleSession session => _session ?? throw new InvalidOperationException("planet view used before Init");

    /// <summary>Joins the battle's registry under the planet's uid and shows the planet.</summary>
    public void Init(BattleSession session_, int planetUid_)
    {
        if (session_.planetModelDic.ContainsKey(planetUid_)) throw new InvalidOperationException($"planet {planetUid_} already has a view");
        _session = session_;
        planetUid = planetUid_;
        session_.planetModelDic.Add(planetUid_, this);
        _registered = true;

        Planet planet = session_.world.planetDic[planetUid_];
        float clickRadius = planet.radius + 1f;
        sqrClickRadius = clickRadius * clickRadius;
        _isCenter = planet.isCenterPlanet;
        _maxSprite.SetActive(false);
        _crownSprite.SetActive(_isCenter);
        _haloBackSprite.SetActive(_isCenter);
        _haloFrontSprite.SetActive(_isCenter);
        if (_isCenter) _pointText.fontSize = PlanetCountLabel.centerFontSize;
        (_labelLayer ?? this).AddChild(_pointGO);
        Refresh();
    }

    public override void LateUpdate(float deltaMs)
    {
        if (_registered) Refresh();
        _selectSprite.localRotation += deltaMs * 0.03f;
        float pulse = 1f + 0.06f * MathF.Sin((float)Time.scaledTime * 5f);
        _targetSprite.localScale = new Vector2(pulse);
    }

    /// <summary>Copies what the view shows from the world's planet.</summary>
    public void Refresh()
    {
        if (!isShow)
        {
            localScale = Vector2.Zero;
            _pointGO.SetActive(false);
            return;
        }
        BattleSession s = session;
        if (!s.world.planetDic.TryGetValue(planetUid, out Planet? planet)) return;
        clientPlayerIndex = s.ToClientPlayerIndex(planet.playerIndex);
        Color c = _resources.GetTeamColor(clientPlayerIndex);
        _ownerSprite.color = c;
        _crownSprite.color = c;

        localScale = new Vector2(planet.radius * 2f);
        localPosition = s.Mirror(planet.position);

        RefreshPoint(planet, c);

        if (!string.Equals(cardId, planet.cardId, StringComparison.Ordinal))
        {
            cardId = planet.cardId;
            _skinSprite.sprite = _resources.GetUiSpriteAtlas(PortraitOf(cardId));
        }

        PlanetModel? selected = Alive(s.selectedInstance);
        _selectSprite.SetActive(selected == this || Alive(s.dropFocusInstance) == this);
        _targetSprite.SetActive(selected != null && selected != this);
    }

    void RefreshPoint(Planet planet, Color c)
    {
        _pointGO.SetActive(true);
        _pointGO.localPosition = ModelRoot.ToLabelSpace(localPosition);
        int hp = _isCenter ? Math.Min(planet.hp, Constants.centerPlanetHpFullCount) : planet.hp;
        if (hp != _shownHp)
        {
            _shownHp = hp;
            _pointText.text = _isCenter ? string.Format(centerFormat, hp, Constants.centerPlanetHpFullCount) : hp.ToString();
        }
        if (c != _shownColor)
        {
            _shownColor = c;
            _pointText.teamColor = c;
        }
    }

    /// <summary>A selection that refers to a destroyed view counts as none.</summary>
    static PlanetModel? Alive(PlanetModel? view) => view is { IsDestroyed: false } ? view : null;

    public PlanetViewInfo info => new(planetUid, localPosition, sqrClickRadius, clientPlayerIndex, isShow);

    /// <summary>Takes the view out of its registry at once (a new battle may reuse its uid in the same frame) and destroys it.</summary>
    public void DestroyNow()
    {
        Unregister();
        Destroy();
    }

    void Unregister()
    {
        if (_session is { } s)
        {
            if (_registered && s.planetModelDic.TryGetValue(planetUid, out PlanetModel? registered) && registered == this)
                s.planetModelDic.Remove(planetUid);
            if (s.selectedInstance == this) s.selectedInstance = null;
            if (s.dropFocusInstance == this) s.dropFocusInstance = null;
        }
        _registered = false;
        if (_pointGO.parent != this) _pointGO.Destroy();
    }

    public override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }
}
