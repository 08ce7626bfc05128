namespace Nebulark.Platform.Gfx;

/// <summary>Pictures packed onto one or a few texture pages, looked up by name.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites;

    public IReadOnlyList<TexturePage> pages { get; }

    internal SpriteAtlas(List<TexturePage> pages_, Dictionary<string, Sprite> sprites)
    {
        pages = pages_;
        _sprites = sprites;
    }

    public int count => _sprites.Count;

    public IEnumerable<Sprite> sprites => _sprites.Values;

    public bool TryGetSprite(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
