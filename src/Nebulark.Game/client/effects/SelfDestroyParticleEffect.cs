using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// A particle effect that removes itself once it has played: every 0.5 s of scaled time it asks
/// whether any of its emitters (children included) is still alive, and when none is it deactivates
/// its object (<see cref="OnlyDeactivate"/>) or destroys it. One created for a battle is listed in
/// the battle's session, whose clear takes it down.
/// </summary>
public class SelfDestroyParticleEffect : Node, IEffectPiece
{
    public const float checkInterval = 0.5f;

    public bool OnlyDeactivate;
    float _sinceCheck;
    BattleSession? _session;

    public SelfDestroyParticleEffect(string name_) : base(name_)
    {
    }

    /// <summary>Joins the battle's list of live particle effects.</summary>
    public void Init(BattleSession session)
    {
        _session = session;
        session.particleEffectList.Add(this);
    }

    /// <summary>Whether any emitter under the effect still plays.</summary>
    public bool IsAlive() => AnyAlive(this);

    static bool AnyAlive(Node node)
    {
        foreach (Node child in node.children)
        {
            if (child is ParticleEmitter { isAlive: true }) return true;
            if (AnyAlive(child)) return true;
        }
        return false;
    }

    public void SetTint(Color tint) => IEffectPiece.TintAll(this, tint);

    public override void Update(float deltaMs)
    {
        _sinceCheck += deltaMs / 1000f;
        if (_sinceCheck < checkInterval) return;
        _sinceCheck -= checkInterval;
        if (IsAlive()) return;
        if (OnlyDeactivate) SetActive(false);
        else DestroyNow();
    }

    /// <summary>Leaves the list at once and destroys the effect.</summary>
    public void DestroyNow()
    {
        _session?.particleEffectList.Remove(this);
        Destroy();
    }

    public override void OnDestroy()
    {
        _session?.particleEffectList.Remove(this);
        base.OnDestroy();
    }
}
