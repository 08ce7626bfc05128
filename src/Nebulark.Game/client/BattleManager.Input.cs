using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;

namespace Nebulark.Game.Client;

// The local player's touches on the field and the upgrade buttons. Every hit test works on the planet
// views' displayed (mirrored) positions, so each player touches what they see; commands carry planet
// uids only. Nothing here reaches the world before the command comes back through the received list.
public sealed partial class BattleManager
{
    /// <summary>Planet uid of the view chosen as the source of the next move; 0 for none.</summary>
    public int selectedPlanetUid { get; private set; }
    /// <summary>During a drag, planet uid of the view under the finger that would become the target; 0 for none.</summary>
    public int dropFocusPlanetUid { get; private set; }

    private readonly List<PlanetViewInfo> _planetViews = new();

    public void OnPointerDown(Vector2 worldPosition)
    {
        LoadPlanetViews();
        if (!TryGetPlanetView(selectedPlanetUid, out PlanetViewInfo selected))
        {
            SelectSource(worldPosition);
            return;
        }

        if (Hits(selected, worldPosition))
        {
            // A second tap on the source cancels the standing move order, whether there is one or not.
            SetSelection(0, dropFocusPlanetUid);
            network.Move(MyPlayerIndex(), 0, 0);
            PassMoveTutorial();
            presentation.DestroyMoveGuides();
            return;
        }
        SelectDestination(worldPosition);
    }

    public void OnBeginDrag(Vector2 worldPosition)
    {
        LoadPlanetViews();
        if (TryGetPlanetView(selectedPlanetUid, out PlanetViewInfo selected))
            presentation.CreateDragGuide(selected.position);
    }

    public void OnDrag(Vector2 worldPosition)
    {
        LoadPlanetViews();
        if (!TryGetPlanetView(selectedPlanetUid, out _))
            return;
        PlanetViewInfo? focus = FindTarget(worldPosition);
        SetSelection(selectedPlanetUid, focus?.planetUid ?? 0);
        presentation.SetDragGuideDest(focus?.position ?? worldPosition);
    }

    public void OnEndDrag(Vector2 worldPosition)
    {
        LoadPlanetViews();
        if (TryGetPlanetView(selectedPlanetUid, out _))
            SelectDestination(worldPosition);
        SetSelection(selectedPlanetUid, 0);
        presentation.DestroyDragGuide();
    }

    /// <summary>The first of the local side's planet views under the point becomes the source; a miss leaves no selection.</summary>
    public void SelectSrcPlanet(Vector2 worldPosition)
    {
        LoadPlanetViews();
        SelectSource(worldPosition);
    }

    /// <summary>The first shown planet view under the point, of any owner, other than the selected one.</summary>
    public PlanetViewInfo? FindTargetPlanet(Vector2 worldPosition)
    {
        LoadPlanetViews();
        return FindTarget(worldPosition);
    }

    /// <summary>Sends a move to the planet under the point, if any; the selection ends either way.</summary>
    public void SelectDestPlanet(Vector2 worldPosition)
    {
        LoadPlanetViews();
        SelectDestination(worldPosition);
    }

    // The hit tests below read the views loaded by the entry point that called them.

    private void SelectSource(Vector2 worldPosition)
    {
        foreach (PlanetViewInfo view in _planetViews)
        {
            // Hidden views count here: the tutorial may hide the player's own planet and still let it send.
            if (view.clientPlayerIndex == ClientPlayerIndex.Me && Hits(view, worldPosition))
            {
                SetSelection(view.planetUid, dropFocusPlanetUid);
                return;
            }
        }
    }

    private PlanetViewInfo? FindTarget(Vector2 worldPosition)
    {
        foreach (PlanetViewInfo view in _planetViews)
        {
            if (!view.isShow || view.planetUid == selectedPlanetUid)
                continue;
            if (Hits(view, worldPosition))
                return view;
        }
        return null;
    }

    private void SelectDestination(Vector2 worldPosition)
    {
        if (FindTarget(worldPosition) is PlanetViewInfo target && selectedPlanetUid != 0)
        {
            int fromPlanetUid = selectedPlanetUid;
            int serial = network.Move(MyPlayerIndex(), fromPlanetUid, target.planetUid);
            PassMoveTutorial();
            presentation.DestroyMoveGuides();
            presentation.CreateMoveGuide(serial, fromPlanetUid, target.planetUid);
        }
        SetSelection(0, dropFocusPlanetUid);
    }

    /// <summary>Charges the local energy at once and sends a card upgrade; false when the energy does not cover it.</summary>
    public bool PlanetUpgrade(string cardId)
    {
        PlayerIndex me = MyPlayerIndex();
        if (!TryCharge(me, Constants.upgradePlanetEnergyPrice))
            return false;
        network.PlanetUpgrade(me, cardId);
        PassUpgradeTutorial();
        return true;
    }

    /// <summary>Charges the local energy at once and sends a ship upgrade; false when the energy does not cover it.</summary>
    public bool ShipUpgrade()
    {
        PlayerIndex me = MyPlayerIndex();
        if (!TryCharge(me, Constants.upgradeShipEnergyPrice))
            return false;
        network.ShipUpgrade(me);
        PassUpgradeTutorial();
        return true;
    }

    // The world applies upgrades without looking at energy, so this is the only gate for the local player.
    private bool TryCharge(PlayerIndex me, int price)
    {
        BattleLogic world = battleLogic ?? throw new InvalidOperationException("no battle has been started");
        if (world.playerDic[me].incomedEnergy < clintExpensedEnergy + price)
            return false;
        clintExpensedEnergy += price;
        return true;
    }

    private void PassMoveTutorial()
    {
        passedMoveTutorial = true;
        presentation.HideMoveTutoral();
    }

    private void PassUpgradeTutorial()
    {
        passedUpgradeTutorial = true;
        presentation.HideUpgradeTutoral();
    }

    private PlayerIndex MyPlayerIndex()
    {
        return network.ToPlayerIndex(ClientPlayerIndex.Me);
    }

    private static bool Hits(PlanetViewInfo view, Vector2 worldPosition)
    {
        return Vector2.DistanceSquared(worldPosition, view.position) < view.sqrClickRadius;
    }

    /// <summary>Reads the live planet views; a selection whose view is gone (after ClearBattle) counts as none.</summary>
    private void LoadPlanetViews()
    {
        presentation.GetPlanetViews(_planetViews);
        int selected = TryGetPlanetView(selectedPlanetUid, out _) ? selectedPlanetUid : 0;
        int dropFocus = TryGetPlanetView(dropFocusPlanetUid, out _) ? dropFocusPlanetUid : 0;
        SetSelection(selected, dropFocus);
    }

    private bool TryGetPlanetView(int planetUid, out PlanetViewInfo view)
    {
        if (planetUid != 0)
        {
            foreach (PlanetViewInfo candidate in _planetViews)
            {
                if (candidate.planetUid == planetUid)
                {
                    view = candidate;
                    return true;
                }
            }
        }
        view = default;
        return false;
    }

    private void SetSelection(int selected, int dropFocus)
    {
        if (selected == selectedPlanetUid && dropFocus == dropFocusPlanetUid)
            return;
        selectedPlanetUid = selected;
        dropFocusPlanetUid = dropFocus;
        presentation.OnSelectionChanged(selected, dropFocus);
    }
}
