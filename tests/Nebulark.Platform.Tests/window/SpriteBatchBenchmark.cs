/*
 * Times a crowded scene in the real window and prints the figures; it asserts nothing, so a slow
 * run still passes. The one test packs two drawn sprites into an atlas, uploads it to the host,
 * fills the host's scene, runs 30 frames untimed and then 300 timed ones. Each timed frame turns
 * the ships and runs the host once, and the host's own counters supply the work time, quads and
 * texture runs.
 */
using System.Diagnostics;
using System.Numerics;
using Nebulark.Platform.SceneGraph;
using Xunit.Abstractions;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Os;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Window;

/// <summary>
/// Frame cost of a battle-sized crowd in the real window: 2000 ship sprites in one batch, turning
/// every frame, over a background, with a guide line and two labels. Run with
/// NEBULARK_BENCHMARK=1 dotnet test tests/Nebulark.Platform.Tests --filter SpriteBatchBenchmark --logger "console;verbosity=detailed"
/// </summary>
[Collection(WindowCollection.name)]
public class SpriteBatchBenchmark(ITestOutputHelper output)
{
    [BenchmarkFact]
    public void TwoThousandShipsInOneBatch()
    {
        Log.writeToConsole = false;
        // The target rate is static, so it is read before the change and put back in the finally
        // block, even when the window fails to open.
        int previousRate = SystemServices.targetFrameRate;
        SystemServices.targetFrameRate = 0; // measure the work, not the wait for 30 fps
        try
        {
            using var host = new RaylibHost(width: 540, height: 960, title: "benchmark");
            var shipArt = new PixelCanvas(32, 32);
            shipArt.FillPolygon(new[] { new Vector2(16, 2), new Vector2(28, 28), new Vector2(16, 22), new Vector2(4, 28) }, new Color(255, 220, 120));
            shipArt.AddGlow(3, new Color(255, 180, 80));
            var arrow = new PixelCanvas(32, 16);
            arrow.FillPolygon(new[] { new Vector2(4, 2), new Vector2(28, 8), new Vector2(4, 14) }, Color.white);
            SpriteAtlas atlas = new SpriteAtlasBuilder().Add("ship", shipArt).Add("arrow", arrow).Build();
            host.UploadAtlas(atlas);

            host.scene.AddChild(new ColorRect(new Color(8, 10, 24), host.scene.canvasSize) { pivot = Vector2.Zero });
            // One field unit is 100 canvas units with y mirrored, so a ship at (4.5, 8) lands at
            // (540 + 450, 960 - 800) = (990, 160).
            var field = host.scene.AddChild(new Node("field") { localPosition = new Vector2(540, 960), localScale = new Vector2(100, -100) });
            var ships = field.AddChild(new SpriteBatch(2048) { flipY = true });
            // The fixed seed gives the same positions and angles on each run, which keeps runs
            // comparable.
            var random = new Random(1);
            Sprite ship = atlas.GetSprite("ship")!;
            for (int i = 0; i < 2000; i++)
                ships.Add(ship, new Vector2((float)random.NextDouble() * 9 - 4.5f, (float)random.NextDouble() * 16 - 8), random.Next(360), new Vector2(0.012f), Color.white);
            var guide = field.AddChild(new LineBatch { sprite = atlas.GetSprite("arrow"), textureLength = 0.4f });
            guide.AddLine(new Vector2(-3, -5), new Vector2(3, 5), 0.25f, new Color(120, 255, 160));
            host.scene.AddChild(new Label("2000 ships", 60) { localPosition = new Vector2(540, 100) });

            for (int i = 0; i < 30; i++) host.RunFrame();
            const int frames = 300;
            double work = 0;
            // The counter sees this thread only; the ship-turning loop is inside the count too.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var wall = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < ships.count; i++) ships[i].rotation += 1f;
                host.RunFrame();
                work += host.lastFrameWorkMs;
            }
            wall.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // Times are averages per frame and the bytes a total, but quads and texture runs
            // describe the last frame alone.
            output.WriteLine($"2000-sprite frame: {wall.Elapsed.TotalMilliseconds / frames:F2} ms wall, {work / frames:F2} ms update + draw calls, " +
                             $"{host.lastQuadCount} quads, {host.lastTextureSwitches} texture runs, {allocated} bytes allocated in {frames} frames");
        }
        finally
        {
            SystemServices.targetFrameRate = previousRate;
        }
    }
}
