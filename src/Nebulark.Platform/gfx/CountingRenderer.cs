using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>
/// The headless renderer: draws nothing, counts what would be drawn. A batch is a run of quads with
/// the same texture and blend mode, i.e. what a GPU renderer would send in one draw call.
/// </summary>
public sealed class CountingRenderer : IRenderer
{
    TexturePage? _lastTexture;
    BlendMode _lastBlend;
    bool _any;
    int _clipDepth;

    public int quadCount { get; private set; }

    public int batchCount { get; private set; }

    public int clipCount { get; private set; }

    /// <summary>Starts counting a new frame.</summary>
    public void Reset()
    {
        quadCount = batchCount = clipCount = 0;
        _any = false;
        _lastTexture = null;
        _clipDepth = 0;
    }

    public void DrawQuad(TexturePage? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RectF uv, Color color, BlendMode blend)
    {
        // Flat quads draw from the white block of the page in use, so they do not break its batch.
        TexturePage? effective = texture ?? (_lastTexture is { hasWhite: true } ? _lastTexture : null);
        if (!_any || effective != _lastTexture || blend != _lastBlend) batchCount++;
        _any = true;
        _lastTexture = effective;
        _lastBlend = blend;
        quadCount++;
    }

    public void PushClip(RectF canvasRect)
    {
        clipCount++;
        _clipDepth++;
        _any = false; // a scissor change ends the batch
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("clip stack underflow");
        _clipDepth--;
        _any = false;
    }
}
