using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The game's sprite atlas, generated: planets per card portrait, ship skins with outlines and
/// trails, effect pictures, backdrops and the heads-up display's pictures. Painted once per run,
/// the pieces in parallel, packed in a fixed order so the pages are the same on every run.
/// </summary>
public static class GameArt
{
    static readonly Lazy<SpriteAtlas> lazyAtlas = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static SpriteAtlas atlas => lazyAtlas.Value;

    public static IReadOnlyList<ArtPiece> Pieces() =>
        PlanetPainter.Pieces()
            .Concat(ShipPainter.Pieces())
            .Concat(EffectPainter.Pieces())
            .Concat(BackgroundPainter.Pieces())
            .Concat(UiPainter.Pieces())
            .Concat(TutorialPainter.Pieces())
            .Concat(LobbyPainter.Pieces())
            .ToList();

    static SpriteAtlas Build()
    {
        IReadOnlyList<ArtPiece> pieces = Pieces();
        var canvases = new PixelCanvas[pieces.Count];
        Parallel.For(0, pieces.Count, i => canvases[i] = pieces[i].paint());
        var builder = new SpriteAtlasBuilder();
        for (int i = 0; i < pieces.Count; i++)
            builder.Add(pieces[i].name, canvases[i], pieces[i].pivot, pieces[i].border);
        return builder.Build(maxPageSize: 2048, padding: 2);
    }
}
