namespace Nebulark.Server.Matches;

/// <summary>An accepted command on its way to the store, written once the match's previous command is.</summary>
/// <param name="previous">The write of the match's previous command.</param>
/// <param name="generation">The match's count of failed writes when the command was accepted.</param>
internal sealed class QueuedWrite(Task previous_, StoredCommand command_, int generation_)
{
    public Task previous { get; } = previous_;
    public StoredCommand command { get; } = command_;
    public int generation { get; } = generation_;
    public TaskCompletionSource done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
