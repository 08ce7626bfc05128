using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Text;

/// <summary>
/// One character of a font at the font's base size: how far the pen moves, and which part of the
/// glyph sheet is drawn where relative to the pen at the top of the line.
/// </summary>
public readonly record struct Glyph(float advance, Vector2 offset, Vector2 size, RectF uv);
