namespace Nebulark.Server.Hosting;

/// <summary>
/// When a client last polled or reported a battle through this server. A server that a game window
/// started stays up past the window while a battle of another window still runs through it.
/// </summary>
public sealed class BattleActivity
{
    // Environment.TickCount64 of the last battle request; 0 before the first.
    long _lastTick;

    public void Touch() => Interlocked.Exchange(ref _lastTick, Math.Max(Environment.TickCount64, 1));

    /// <summary>The time since the last battle request; <see cref="TimeSpan.MaxValue"/> when there was none.</summary>
    public TimeSpan sinceLast
    {
        get
        {
            long last = Interlocked.Read(ref _lastTick);
            return last == 0 ? TimeSpan.MaxValue : TimeSpan.FromMilliseconds(Environment.TickCount64 - last);
        }
    }

    public static bool IsBattleRequest(string? path) => path is "/api/battle/command" or "/api/battle/complete";
}
