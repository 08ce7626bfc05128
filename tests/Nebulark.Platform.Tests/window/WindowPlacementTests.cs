/*
 * Asks a window host to restore a position and checks where the window really ends up. Sizes and
 * positions are derived from the monitor, measured first through a probe window that is closed
 * before the tested one opens. A placement that fits must come back exactly; the others must end
 * wholly inside the primary screen.
 */
using System.Numerics;
using Raylib_cs;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;

namespace Nebulark.Platform.Tests.Window;

/// <summary>The window put back as an earlier run left it, on the real display (the test script's virtual screen).</summary>
[Collection(WindowCollection.name)]
public class WindowPlacementTests
{
    public enum Stored { OnTheScreen, OffEveryScreen, LargerThanTheScreen, LargerAndOffEveryScreen }

    [WindowTheory]
    [InlineData(Stored.OnTheScreen)]
    [InlineData(Stored.OffEveryScreen)]
    [InlineData(Stored.LargerThanTheScreen)]
    [InlineData(Stored.LargerAndOffEveryScreen)]
    public void AStoredPlacementComesBackWhollyOnAScreen(Stored stored)
    {
        Log.writeToConsole = false;
        (int screenWidth, int screenHeight) = PrimaryMonitorSize();
        // The four cases combine two choices, size and position: on a 1280×1024 screen, large
        // means 1580×1524 and off means (6400, -5120).
        bool large = stored is Stored.LargerThanTheScreen or Stored.LargerAndOffEveryScreen;
        bool off = stored is Stored.OffEveryScreen or Stored.LargerAndOffEveryScreen;
        (int width, int height) = large ? (screenWidth + 300, screenHeight + 500) : (300, 500);
        (int x, int y) = off ? (screenWidth * 5, -screenHeight * 5) : (60, 40);
        using var host = new RaylibHost(width: width, height: height, title: "placement test");

        host.RestorePlacement((x, y));
        for (int i = 0; i < 5; i++) host.RunFrame();

        (int px, int py, int pw, int ph) = host.windowedPlacement;
        if (stored == Stored.OnTheScreen)
        {
            // This needs a screen of at least 360×540, or the stored placement would not fit.
            Assert.Equal((60, 40, 300, 500), (px, py, pw, ph));
            return;
        }
        Assert.True(pw <= screenWidth && ph <= screenHeight, $"{pw}×{ph} on a {screenWidth}×{screenHeight} screen");
        Assert.True(px >= 0 && py >= 0 && px + pw <= screenWidth && py + ph <= screenHeight, $"({px}, {py}) {pw}×{ph} leaves the {screenWidth}×{screenHeight} screen");
        // A window that was only misplaced must be moved without being resized.
        if (!large) Assert.Equal((300, 500), (pw, ph));
    }

    static (int width, int height) PrimaryMonitorSize()
    {
        // The monitor's size is known only with a window open.
        using var probe = new RaylibHost(width: 300, height: 500, title: "probe");
        Vector2 origin = Raylib.GetMonitorPosition(0);
        // The test's bounds run from 0 to the screen's size, which holds only for a monitor whose
        // origin is zero.
        Assert.Equal(Vector2.Zero, origin);
        return (Raylib.GetMonitorWidth(0), Raylib.GetMonitorHeight(0));
    }
}
