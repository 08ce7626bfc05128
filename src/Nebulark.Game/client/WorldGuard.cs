using System.Diagnostics;
using Nebulark.Battle;

namespace Nebulark.Game.Client;

/// <summary>
/// Catches presentation code that changes the world. Everything between two runs of the driver
/// (input handlers, routines, the views' updates, drawing) may read the world but change it only
/// through commands, which the driver applies inside its ticks. So the driver seals the world's
/// state hash when it hands the frame over and checks it when it takes the next one: a changed
/// hash is a world that would split from the other device's, and the guard throws at once rather
/// than let the battle run on apart. Debug builds only: the hash walks every ship twice a frame.
/// </summary>
public sealed class WorldGuard
{
    ulong _sealedHash;
    BattleLogic? _sealedWorld;

    /// <summary>Remembers the world's state as the presentation receives it.</summary>
    [Conditional("DEBUG")]
    public void Seal(BattleLogic world)
    {
        _sealedWorld = world;
        _sealedHash = world.ComputeStateHash();
    }

    /// <summary>Throws when the world has changed since <see cref="Seal"/>; a world never sealed passes.</summary>
    [Conditional("DEBUG")]
    public void Check(BattleLogic world)
    {
        if (_sealedWorld != world) return;
        ulong hash = world.ComputeStateHash();
        if (hash != _sealedHash)
            throw new InvalidOperationException(
                $"the world changed outside its ticks at {world.logicalPlayTime} ms (state hash {_sealedHash:x16} became {hash:x16}): presentation code may read the world, never write it");
    }
}
