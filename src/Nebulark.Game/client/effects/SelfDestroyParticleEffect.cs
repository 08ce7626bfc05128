using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// A particle effect that removes itself once it has played: every 0.5 s of scaled time it asks
/// whether any of its emitters (children included) is still alive, and when none is it deactivates
/// its object (<see cref="OnlyDeactivate"/>) or destroys it. One created for a battle is listed in
/// the battle's session, whose clear takes it down.
/// </summary>
public class SelfDestroyParticleEffect : BattleEffect<SelfDestroyParticleEffect>, IEffectPiece
{
    public const float checkInterval = 0.5f;

    public bool OnlyDeactivate;
    float _sinceCheck;

    public SelfDestroyParticleEffect(string name_) : base(name_)
    {
    }

    protected override List<SelfDestroyParticleEffect> LiveList(BattleSession session) => session.particleEffectList;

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
}
