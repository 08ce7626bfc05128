using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// The effects playing in one battle: the timed ones and the ship explosions, each registered while
/// it lives, and the explosions that have played, kept to be played again. The presentation makes
/// one per battle and disposes it when the battle is cleared, which takes them all down at once.
/// </summary>
public sealed class BattleEffects : IDisposable
{
    public readonly List<GameEffect> gameEffectList = new();
    public readonly List<SelfDestroyParticleEffect> particleEffectList = new();
    // Hundreds of ships burst every second of a big battle; their explosions are played again rather than rebuilt.
    readonly Dictionary<NodeTemplate<SelfDestroyParticleEffect>, Stack<SelfDestroyParticleEffect>> _explosionPools = new();

    public bool isDisposed { get; private set; }

    /// <summary>
    /// A ship explosion of <paramref name="template"/> playing from the start under <paramref name="parent"/>,
    /// listed among the live particle effects: one that has played before, or a new one. Either goes
    /// back to the pool once it has played.
    /// </summary>
    public SelfDestroyParticleEffect RentExplosion(NodeTemplate<SelfDestroyParticleEffect> template, Node parent)
    {
        if (!_explosionPools.TryGetValue(template, out Stack<SelfDestroyParticleEffect>? pool))
            _explosionPools.Add(template, pool = new Stack<SelfDestroyParticleEffect>());
        SelfDestroyParticleEffect effect;
        if (pool.TryPop(out SelfDestroyParticleEffect? played))
        {
            effect = parent.AddChild(played);
            effect.Restart();
        }
        else
        {
            effect = Node.Instantiate(template, parent);
            effect.pool = pool;
        }
        effect.Init(this);
        return effect;
    }

    /// <summary>Takes down, at once and each kind over a copy of its registry, every particle effect and timed effect; the pooled explosions are let go.</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        foreach (SelfDestroyParticleEffect effect in particleEffectList.ToArray()) effect.DestroyNow();
        _explosionPools.Clear();
        foreach (GameEffect effect in gameEffectList.ToArray()) effect.DestroyNow();
    }
}
