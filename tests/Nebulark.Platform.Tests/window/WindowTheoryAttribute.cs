namespace Nebulark.Platform.Tests.Window;

/// <summary>A table of cases that each open a real window: run where <see cref="WindowFactAttribute"/> runs.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        string? skip = new WindowFactAttribute().Skip;
        if (skip != null) Skip = skip;
    }
}
