using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// An effect of a battle: once given the battle's session it is listed there among the live effects
/// of its kind, and leaves that list however it goes, by itself or taken down at once by the clear.
/// </summary>
public abstract class BattleEffect<TSelf> : Node where TSelf : BattleEffect<TSelf>
{
    BattleSession? _session;

    protected BattleEffect(string name_) : base(name_)
    {
    }

    /// <summary>The session's list of the live effects of this kind.</summary>
    protected abstract List<TSelf> LiveList(BattleSession session);

    /// <summary>Joins the battle's list of live effects.</summary>
    public void Init(BattleSession session)
    {
        _session = session;
        LiveList(session).Add((TSelf)this);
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

    /// <summary>Leaves the session's list of live effects without being destroyed.</summary>
    protected void Leave()
    {
        if (_session != null) LiveList(_session).Remove((TSelf)this);
        _session = null;
    }
}
