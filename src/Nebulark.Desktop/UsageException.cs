namespace Nebulark.Desktop;

/// <summary>A command line or script the game cannot run; its message is the one line the player sees.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message)
    {
    }
}
