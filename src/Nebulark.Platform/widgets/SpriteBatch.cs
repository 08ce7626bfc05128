using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Widgets;

/// <summary>
/// Many pictures drawn by one node: every ship of a battle is one entry here, not one node. The
/// entries live in a reused array (refilled each frame by the view that owns the batch), and are
/// drawn in order as quads, so pictures from one atlas page go to the GPU in a single batch.
/// </summary>
public class SpriteBatch : Node
{
    SpriteInstance[] _items;
    int _count;

    public BlendMode blend { get; set; } = BlendMode.Normal;

    /// <summary>Turns every picture upside down in local space, for a y-up space.</summary>
    public bool flipY { get; set; }

    public SpriteBatch(int initialCapacity = 256)
    {
        _items = new SpriteInstance[Math.Max(1, initialCapacity)];
    }

    public int count => _count;

    public int capacity => _items.Length;

    /// <summary>The entry at <paramref name="index"/>, to change in place.</summary>
    public ref SpriteInstance this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    /// <summary>Appends an entry (growing the array only when it is full) and returns it to fill in.</summary>
    public ref SpriteInstance Add()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref SpriteInstance item = ref _items[_count++];
        item = new SpriteInstance { scale = Vector2.One, tint = Color.white };
        return ref item;
    }

    public void Add(Sprite sprite, Vector2 position, float rotation, Vector2 scale, Color tint)
    {
        ref SpriteInstance item = ref Add();
        item.sprite = sprite;
        item.position = position;
        item.rotation = rotation;
        item.scale = scale;
        item.tint = tint;
    }

    /// <summary>Removes an entry by moving the last one into its place (order of the rest is not kept).</summary>
    public void RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _items[index] = _items[--_count];
        _items[_count] = default;
    }

    /// <summary>Empties the batch, keeping its array.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        // PERF: corners are computed by hand rather than through a matrix per entry.
        bool mirrored = IsMirrored(matrix);
        float flip = flipY ? -1f : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref SpriteInstance item = ref _items[i];
            Sprite? sprite = item.sprite;
            if (sprite == null) continue;
            Color tint = item.tint.MultiplyAlpha(inheritedAlpha);
            if (tint.a == 0) continue;
            float w = sprite.pixelRect.width * item.scale.X, h = sprite.pixelRect.height * item.scale.Y * flip;
            float left = -sprite.pivot.X * w, top = -sprite.pivot.Y * h;
            float radians = item.rotation * (MathF.PI / 180f);
            (float sin, float cos) = MathF.SinCos(mirrored ? radians : -radians);
            Vector2 ax = new(cos * w, sin * w);
            Vector2 ay = new(-sin * h, cos * h);
            Vector2 origin = item.position + new Vector2(cos * left - sin * top, sin * left + cos * top);
            Vector2 tl = Vector2.Transform(origin, matrix);
            Vector2 tr = Vector2.Transform(origin + ax, matrix);
            Vector2 br = Vector2.Transform(origin + ax + ay, matrix);
            Vector2 bl = Vector2.Transform(origin + ay, matrix);
            renderer.DrawQuad(sprite.page, tl, tr, br, bl, sprite.uv, tint, blend);
        }
    }
}
