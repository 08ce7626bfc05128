using System.Collections;

namespace Nebulark.Battle.Ai;

/// <summary>
/// A computer opponent playing one side. Its routine looks at the world and issues commands through
/// the network layer only; it never changes the world itself.
/// </summary>
public abstract class BaseAI
{
    public readonly AiDifficulty difficulty;

    protected readonly IAiHost host;
    // Wake-ups and choices come from the game's general random source, never from the world's
    // generator: only the commands need to be the same on every device.
    protected readonly Random random;

    private object? _runningRoutine;

    protected BaseAI(AiDifficulty aiDifficulty, IAiHost host_, Random random_)
    {
        difficulty = aiDifficulty;
        host = host_;
        random = random_;
    }

    public bool isRunning => _runningRoutine != null;

    public abstract IEnumerator Process(PlayerIndex playerIndex);

    public void Start(PlayerIndex playerIndex)
    {
        Stop();
        _runningRoutine = host.StartRoutine(Process(playerIndex));
    }

    public void Stop()
    {
        if (_runningRoutine == null)
            return;
        host.StopRoutine(_runningRoutine);
        _runningRoutine = null;
    }
}
