using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Widgets;

/// <summary>
/// Straight lines drawn by one node: move and drag guides, and trails (a trail is a run of short
/// segments whose colour fades). With a sprite the picture repeats along each line every
/// <see cref="textureLength"/> units, shifted by <see cref="textureOffset"/> repetitions, which is
/// how a guide's arrows scroll. Segments live in a reused array.
/// </summary>
public class LineBatch : Node
{
    LineSegment[] _segments;
    int _count;

    /// <summary>The picture repeated along the lines; null draws flat colour.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Length of one repetition of the picture in local units; 0 stretches it once over each line.</summary>
    public float textureLength { get; set; }

    /// <summary>Shift of the picture along the lines, in repetitions (only the fraction matters).</summary>
    public float textureOffset { get; set; }

    public BlendMode blend { get; set; } = BlendMode.Normal;

    public LineBatch(int initialCapacity = 16)
    {
        _segments = new LineSegment[Math.Max(1, initialCapacity)];
    }

    public int count => _count;

    public ref LineSegment this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _segments[index];
        }
    }

    public void AddLine(Vector2 from, Vector2 to, float width, Color color)
    {
        if (_count == _segments.Length) Array.Resize(ref _segments, _segments.Length * 2);
        _segments[_count++] = new LineSegment { from = from, to = to, width = width, color = color };
    }

    public void Clear() => _count = 0;

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        for (int i = 0; i < _count; i++)
        {
            ref LineSegment s = ref _segments[i];
            Color c = s.color.MultiplyAlpha(inheritedAlpha);
            Vector2 along = s.to - s.from;
            float length = along.Length();
            if (c.a == 0 || length <= 0f || s.width <= 0f) continue;
            Vector2 dir = along / length;
            Vector2 half = new Vector2(-dir.Y, dir.X) * (s.width * 0.5f);
            if (sprite == null)
            {
                Piece(renderer, null, matrix, s.from, s.to, half, default, c);
                continue;
            }
            RectF uv = sprite.uv;
            if (textureLength <= 0f)
            {
                Piece(renderer, sprite.page, matrix, s.from, s.to, half, uv, c);
                continue;
            }
            // Walk the line one repetition of the picture at a time.
            float u = textureOffset - MathF.Floor(textureOffset);
            float travelled = 0f;
            int guard = 0;
            while (travelled < length && guard++ < 4096)
            {
                float step = MathF.Min((1f - u) * textureLength, length - travelled);
                float u1 = u + step / textureLength;
                Vector2 a = s.from + dir * travelled, b = s.from + dir * (travelled + step);
                Piece(renderer, sprite.page, matrix, a, b, half, new RectF(uv.x + uv.width * u, uv.y, uv.width * (u1 - u), uv.height), c);
                travelled += step;
                u = u1 >= 1f - 1e-5f ? 0f : u1;
            }
        }
    }

    void Piece(IRenderer renderer, TexturePage? page, in Matrix3x2 matrix, Vector2 a, Vector2 b, Vector2 half, RectF uv, Color color) =>
        renderer.DrawQuad(page,
            Vector2.Transform(a - half, matrix), Vector2.Transform(b - half, matrix),
            Vector2.Transform(b + half, matrix), Vector2.Transform(a + half, matrix), uv, color, blend);
}
