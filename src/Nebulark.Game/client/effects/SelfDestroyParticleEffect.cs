using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// A particle effect that removes itself once it has played: every 0.5 s of scaled time it asks
/// whether any of its emitters (children included) is still alive, and when none is it deactivates
/// its object (<see cref="OnlyDeactivate"/>), goes back to the pool it came from (a battle's ship
/// explosions, see <see cref="BattleSession.RentExplosion"/>) or destroys it. One created for a
/// battle is listed in the battle's effects, whose clear takes it down.
/// </summary>
public class SelfDestroyParticleEffect : BattleEffect<SelfDestroyParticleEffect>, IEffectPiece
{
    public const float checkInterval = 0.5f;

    public bool OnlyDeactivate;
    float _sinceCheck;

    /// <summary>Where the effect waits, out of the tree, once it has played, instead of being destroyed.</summary>
    internal Stack<SelfDestroyParticleEffect>? pool;

    public SelfDestroyParticleEffect(string name_) : base(name_)
    {
    }

    protected override List<SelfDestroyParticleEffect> LiveList(BattleEffects effects) => effects.particleEffectList;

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
        else if (pool != null) ReturnToPool(pool);
        else DestroyNow();
    }

    void ReturnToPool(Stack<SelfDestroyParticleEffect> home)
    {
        Leave();
        SetParent(null);
        home.Push(this);
    }

    /// <summary>Plays again from the start: every emitter waits for its delay and bursts anew.</summary>
    public void Restart()
    {
        _sinceCheck = 0f;
        RestartAll(this);
    }

    static void RestartAll(Node node)
    {
        foreach (Node child in node.children)
        {
            if (child is ParticleEmitter emitter) emitter.Restart();
            RestartAll(child);
        }
    }
}
