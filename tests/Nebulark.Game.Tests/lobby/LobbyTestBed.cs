using System.Numerics;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Tests.App;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.Lobby;

/// <summary>
/// The whole game started straight into the lobby on the headless host, with the local clock in the
/// test's hand (<see cref="now"/>) and, when given, a rewarded-ad kit of the test's own.
/// </summary>
internal sealed class LobbyTestBed : IDisposable
{
    public readonly ShellTestBed shell;
    public DateTime now = new(2026, 3, 14, 10, 15, 0);

    public LobbyTestBed(Func<IRewardedAdKit>? adKit = null, bool sponsorBreaks = true)
    {
        WallClock.now = () => now;
        shell = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startInLobby = true,
            rewardedAdKit = adKit,
            sponsorBreaks = sponsorBreaks,
        });
    }

    public LobbyPanelUI panel => LobbyPanelUI.instance!;

    public AccountSaveData account => AccountSaveData.instance!;

    public BaseLobbyPageUI? focus => BaseLobbyPageUI.focusInstance;

    public float stripX => panel.scrollStrip.localPosition.X;

    /// <summary>Runs frames until the strip's slide has settled.</summary>
    public void Settle() => shell.host.RunFrames(30);

    /// <summary>Moves to a page as the menu bar does, and lets the slide finish.</summary>
    public void GoTo(BaseLobbyPageUI page)
    {
        panel.ChangeFocusPage(page.pageIndex);
        Settle();
    }

    /// <summary>
    /// Presses at a point of the page area, moves the pointer by <paramref name="dx"/> across
    /// <paramref name="moveFrames"/> frames of <paramref name="frameMs"/> each and releases in one more
    /// such frame, so the gesture lasts (moveFrames + 1) × frameMs from press to release.
    /// </summary>
    public void Swipe(float dx, int moveFrames, float frameMs, float startX = 540f, float y = 1650f)
    {
        var start = new Vector2(startX, y);
        shell.host.input.InjectPointerDown(start);
        shell.host.Step(frameMs);
        for (int i = 1; i <= moveFrames; i++)
        {
            shell.host.input.InjectPointerMove(start + new Vector2(dx * i / moveFrames, 0f));
            shell.host.Step(frameMs);
        }
        shell.host.input.InjectPointerUp(start + new Vector2(dx, 0f));
        shell.host.Step(frameMs);
    }

    public void Dispose()
    {
        shell.Dispose();
        WallClock.Reset();
    }
}
