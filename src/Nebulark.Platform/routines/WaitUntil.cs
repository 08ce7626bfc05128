namespace Nebulark.Platform.Routines;

/// <summary>Yielded from a routine: resume in the first later frame where the condition holds.</summary>
public sealed class WaitUntil
{
    public Func<bool> condition { get; }

    public WaitUntil(Func<bool> condition_)
    {
        ArgumentNullException.ThrowIfNull(condition_);
        condition = condition_;
    }
}
