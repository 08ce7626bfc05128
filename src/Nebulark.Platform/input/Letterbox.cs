using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Input;

/// <summary>
/// Fits the portrait reference canvas into the window at the largest uniform scale, centred, with
/// bars on the sides or top and bottom. Drawing and the mouse go through the same mapping.
/// </summary>
public sealed class Letterbox
{
    public static readonly Vector2 referenceCanvasSize = new(1080f, 1920f);

    public Vector2 canvasSize { get; }

    public Vector2 screenSize { get; private set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scale { get; private set; } = 1f;

    /// <summary>Screen position of the canvas's top-left corner.</summary>
    public Vector2 offset { get; private set; }

    public Letterbox() : this(referenceCanvasSize) { }

    public Letterbox(Vector2 canvasSize_)
    {
        if (!(canvasSize_.X > 0f && canvasSize_.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(canvasSize_));
        canvasSize = canvasSize_;
        SetScreenSize(canvasSize_);
    }

    public void SetScreenSize(Vector2 screen)
    {
        // A minimised window reports 0×0; keep the last usable mapping rather than divide by zero.
        if (!(screen.X >= 1f && screen.Y >= 1f)) return;
        screenSize = screen;
        scale = MathF.Min(screen.X / canvasSize.X, screen.Y / canvasSize.Y);
        offset = (screen - canvasSize * scale) * 0.5f;
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - offset) / scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scale + offset;

    /// <summary>The canvas's area in screen pixels.</summary>
    public RectF viewport => new(offset.X, offset.Y, canvasSize.X * scale, canvasSize.Y * scale);

    /// <summary>Canvas to screen as a matrix (row vectors).</summary>
    public Matrix3x2 canvasToScreen => new(scale, 0f, 0f, scale, offset.X, offset.Y);
}
