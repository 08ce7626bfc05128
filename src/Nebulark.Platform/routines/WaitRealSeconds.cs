namespace Nebulark.Platform.Routines;

/// <summary>Yielded from a routine: resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public float seconds { get; }

    public WaitRealSeconds(float seconds_) => seconds = seconds_;
}
