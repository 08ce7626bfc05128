namespace Nebulark.Sim.Serverbench;

/// <summary>Failed or unexpected answers, counted from every poller at once.</summary>
internal sealed class ErrorCount
{
    private int _count;

    public int value => Volatile.Read(ref _count);

    public void Add() => Interlocked.Increment(ref _count);
}
