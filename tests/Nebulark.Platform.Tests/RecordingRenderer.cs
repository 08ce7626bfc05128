using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Platform.Tests;

/// <summary>Keeps every quad drawn, in order, for tests that check what went to the screen.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public readonly List<(TexturePage? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RectF uv, Color color)> quads = new();

    public void DrawQuad(TexturePage? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RectF uv, Color color, BlendMode blend) =>
        quads.Add((texture, topLeft, topRight, bottomRight, bottomLeft, uv, color));

    public void PushClip(RectF canvasRect) { }

    public void PopClip() { }
}
