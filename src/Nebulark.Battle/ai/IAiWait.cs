namespace Nebulark.Battle.Ai;

/// <summary>A condition a computer opponent's routine waits on; the scheduler tests it once per frame.</summary>
public interface IAiWait
{
    bool keepWaiting { get; }
}
