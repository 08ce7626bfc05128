namespace Nebulark.Sim;

/// <summary>A scenario file that cannot be run; its message is the one-line error shown to the user.</summary>
internal sealed class ScenarioException : Exception
{
    public ScenarioException(string message) : base(message)
    {
    }
}
