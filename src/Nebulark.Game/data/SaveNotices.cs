namespace Nebulark.Game.Data;

/// <summary>
/// Notices about the stored records for the player. The records are read before any screen exists,
/// so a notice raised then waits here until the shell takes it; each notice is taken once.
/// </summary>
public static class SaveNotices
{
    static readonly Queue<SaveNotice> waiting = new();

    /// <summary>Called when a notice is raised; the shell's screen for notices subscribes.</summary>
    public static event Action? onNotice;

    public static int waitingCount => waiting.Count;

    public static void Raise(SaveNoticeKind kind, string detail)
    {
        waiting.Enqueue(new SaveNotice(kind, detail));
        onNotice?.Invoke();
    }

    public static bool TryTake(out SaveNotice notice) => waiting.TryDequeue(out notice!);

    /// <summary>Drops every waiting notice (a test or a tool that starts over).</summary>
    public static void Clear() => waiting.Clear();
}
