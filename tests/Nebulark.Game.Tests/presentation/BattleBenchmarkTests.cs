/*
 * Runs the battle benchmark for three frames on a headless host and reads its printed summary
 * back, checking the last line's shape, the ship count and that the scene is empty afterwards.
 */
using Nebulark.Game.Client;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;

namespace Nebulark.Game.Tests.Presentation;

[Collection(PresentationCollection.name)]
public sealed class BattleBenchmarkTests
{
    [Theory]
    [InlineData(BattleBenchmark.defaultShips)]
    [InlineData(600)]
    public void TheBenchmarkFillsTheFieldWithTheShipsAskedForAndPrintsItsSummaryWithTheFloorLast(int wantedShips)
    {
        using IDisposable quiet = Log.Capture(static (_, _) => { });
        try
        {
            using var host = new HeadlessHost();
            var output = new StringWriter();

            int exitCode = BattleBenchmark.Run(host, 3, output, wantedShips);

            Assert.Equal(0, exitCode);
            string last = output.ToString().TrimEnd().Split('\n')[^1];
            Assert.Matches(@"^frames n=3 ships=(\d+) p50_ms=[\d.]+ p95_ms=[\d.]+ p99_ms=[\d.]+ floor_p50_ms=[\d.]+ floor_p99_ms=[\d.]+$", last);
            int ships = int.Parse(System.Text.RegularExpressions.Regex.Match(last, @"ships=(\d+)").Groups[1].Value);
            // The field may hold up to a fifth more ships than asked for: 600 accepts 600 to 720.
            Assert.InRange(ships, wantedShips, wantedShips * 6 / 5);
            host.Step();
            Assert.Empty(host.scene.children);
        }
        finally
        {
            // The time scale is static, so it is restored even when an assert throws.
            Time.timeScale = 1f;
        }
    }
}
