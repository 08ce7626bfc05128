namespace Nebulark.Platform.Routines;

/// <summary>Yielded from a routine: resume after this many seconds of scaled time (frozen at time scale 0).</summary>
public sealed class WaitSeconds
{
    public float seconds { get; }

    public WaitSeconds(float seconds_) => seconds = seconds_;
}
