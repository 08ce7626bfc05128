using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// An effect of a battle: once given the battle's effects it is listed there among the live effects
/// of its kind, and leaves that list however it goes, by itself or taken down at once by the clear.
/// </summary>
public abstract class BattleEffect<TSelf> : Node where TSelf : BattleEffect<TSelf>
{
    BattleEffects? _effects;

    protected BattleEffect(string name_) : base(name_)
    {
    }

    /// <summary>The battle's list of the live effects of this kind.</summary>
    protected abstract List<TSelf> LiveList(BattleEffects effects);

    /// <summary>Joins the battle's list of live effects.</summary>
    public void Init(BattleEffects effects)
    {
        _effects = effects;
        LiveList(effects).Add((TSelf)this);
    }

    /// <summary>Leaves the list at once and destroys the effect.</summary>
    public void DestroyNow()
    {
        Leave();
        Destroy();
    }

    public override void OnDestroy()
    {
        Leave();
        base.OnDestroy();
    }

    /// <summary>Leaves the battle's list of live effects without being destroyed.</summary>
    protected void Leave()
    {
        if (_effects != null) LiveList(_effects).Remove((TSelf)this);
        _effects = null;
    }
}
