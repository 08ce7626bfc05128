using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Text;

namespace Nebulark.Platform.Hosts;

/// <summary>What the game needs from whatever runs it: a window or a test.</summary>
public interface IHost : IDisposable
{
    Scene scene { get; }

    /// <summary>
    /// Builds the font labels draw with from an OpenType file and the codepoints the game's texts
    /// use, and makes it <see cref="FontFace.current"/>.
    /// </summary>
    FontFace LoadFont(byte[] otf, IEnumerable<int> codepoints, int baseSize);

    /// <summary>Makes the atlas's pages drawable (a window uploads them to the GPU).</summary>
    void UploadAtlas(SpriteAtlas atlas);

    /// <summary>Writes what the window shows to a PNG file; false where there is nothing to capture.</summary>
    bool TakeScreenshot(string path);
}
