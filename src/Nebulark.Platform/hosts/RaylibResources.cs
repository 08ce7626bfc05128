/*
 * Keeps lists of live textures and render textures: Track adds to them, Release drops one render
 * texture early, and Dispose unloads the rest, which must happen while the GL context still
 * exists.
 */
using Raylib_cs;

namespace Nebulark.Platform.Hosts;

/// <summary>The one owner of the window's GPU objects: every texture and render texture made through it is unloaded by it, once.</summary>
internal sealed class RaylibResources : IDisposable
{
    readonly List<Texture2D> _textures = new();
    readonly List<RenderTexture2D> _renderTextures = new();
    bool _disposed;

    public Texture2D Track(Texture2D texture)
    {
        // After disposal nothing would unload a new object, so tracking one throws.
        ObjectDisposedException.ThrowIf(_disposed, this);
        _textures.Add(texture);
        return texture;
    }

    public RenderTexture2D Track(RenderTexture2D target)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _renderTextures.Add(target);
        return target;
    }

    public void Release(RenderTexture2D target)
    {
        // Matched by id; a target that is not in the list, or was already released, is left alone
        // and not unloaded twice.
        int index = _renderTextures.FindIndex(t => t.Id == target.Id);
        if (index < 0) return;
        _renderTextures.RemoveAt(index);
        Raylib.UnloadRenderTexture(target);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (RenderTexture2D target in _renderTextures) Raylib.UnloadRenderTexture(target);
        foreach (Texture2D texture in _textures) Raylib.UnloadTexture(texture);
        _renderTextures.Clear();
        _textures.Clear();
    }
}
