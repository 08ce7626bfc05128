namespace Nebulark.Platform.Routines;

/// <summary>Anything a routine can wait on: it resumes in the first frame where <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
