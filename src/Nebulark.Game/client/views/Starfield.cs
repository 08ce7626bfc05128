/*
 * Fixes the look of the stars and dust motes once in the constructor, then refills the whole
 * sprite batch from those two arrays on each LateUpdate. Stars stay where they were placed, and
 * their twinkle is computed afresh from the scaled clock. Dust carries state between frames,
 * because its position is advanced in place by the frame's time. Either group is skipped when its
 * sprite is missing.
 */
using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// The living part of the backdrop: bright stars that twinkle and a few motes of dust drifting
/// across the field, all in one additive batch. The stars are placed from a fixed seed, so the sky
/// is the same in every battle.
/// </summary>
public sealed class Starfield : Node
{
    const int starCount = 150;
    const int dustCount = 18;

    struct Star
    {
        public Vector2 position;
        public float size;
        public float brightness;
        /// <summary>
        /// Radians of twinkle per unit of scaled time for a star, but world units of fall per
        /// second for dust.
        /// </summary>
        public float speed;
        public float phase;
        public Color color;
    }

    readonly SpriteBatch _batch;
    readonly Star[] _stars = new Star[starCount];
    readonly Star[] _dust = new Star[dustCount];
    readonly Vector2 _fieldSize;
    readonly Sprite? _starSprite;
    readonly Sprite? _dustSprite;

    public Starfield(ResourceManager resources, Vector2 fieldSize) : base(nameof(Starfield))
    {
        _fieldSize = fieldSize;
        _starSprite = resources.GetUiSpriteAtlas("fx_star");
        _dustSprite = resources.GetUiSpriteAtlas("fx_glow");
        _batch = AddChild(new SpriteBatch(starCount + dustCount) { name = "Stars", blend = BlendMode.Additive, flipY = true });
        // Both loops draw from this one sequence, so adding, removing or reordering a draw changes
        // everything placed after it.
        var rng = new Random(7);
        Color[] tints = { new(200, 215, 255), new(255, 244, 226), new(180, 200, 255), new(255, 220, 190) };
        for (int i = 0; i < starCount; i++)
        {
            // The fourth power keeps most stars small: a draw of 0.5 gives 0.0625 and a size of
            // about 0.094, within a range of 0.08 to 0.30.
            float big = MathF.Pow((float)rng.NextDouble(), 4f);
            _stars[i] = new Star
            {
                position = new Vector2(((float)rng.NextDouble() - 0.5f) * fieldSize.X, ((float)rng.NextDouble() - 0.5f) * fieldSize.Y),
                size = 0.08f + big * 0.22f,
                brightness = 0.35f + 0.65f * (float)rng.NextDouble(),
                speed = 0.6f + 2.2f * (float)rng.NextDouble(),
                phase = (float)(rng.NextDouble() * Math.PI * 2),
                color = tints[rng.Next(tints.Length)],
            };
        }
        for (int i = 0; i < dustCount; i++)
        {
            _dust[i] = new Star
            {
                position = new Vector2(((float)rng.NextDouble() - 0.5f) * fieldSize.X, ((float)rng.NextDouble() - 0.5f) * fieldSize.Y),
                size = 1.2f + 2.4f * (float)rng.NextDouble(),
                brightness = 0.05f + 0.06f * (float)rng.NextDouble(),
                speed = 0.05f + 0.12f * (float)rng.NextDouble(),
                phase = (float)(rng.NextDouble() * Math.PI * 2),
                color = i % 2 == 0 ? new Color(120, 150, 255) : new Color(200, 120, 255),
            };
        }
    }

    public override void LateUpdate(float deltaMs)
    {
        // Cleared before the sprite checks, so a missing sprite leaves nothing from the last
        // frame.
        _batch.Clear();
        float t = (float)Time.scaledTime;
        float dt = deltaMs / 1000f;
        if (_dustSprite != null)
        {
            for (int i = 0; i < dustCount; i++)
            {
                // By reference, so the move is kept in the array for the next frame.
                ref Star d = ref _dust[i];
                d.position.Y -= d.speed * dt;
                d.position.X += MathF.Sin(t * 0.1f + d.phase) * d.speed * 0.3f * dt;
                // The margin of one size hides the jump: with height 10 and size 2, a mote passing
                // -7 reappears just under +7.
                if (d.position.Y < -_fieldSize.Y * 0.5f - d.size) d.position.Y += _fieldSize.Y + d.size * 2f;
                float scale = d.size / _dustSprite.pixelRect.width;
                _batch.Add(_dustSprite, d.position, 0f, new Vector2(scale), d.color.WithAlpha(d.brightness));
            }
        }
        if (_starSprite == null) return;
        for (int i = 0; i < starCount; i++)
        {
            ref Star s = ref _stars[i];
            // Swings between 0.1 and 1, so a star never goes fully dark; the size factor below
            // follows it from 0.88 to 1.15.
            float twinkle = 0.55f + 0.45f * MathF.Sin(t * s.speed + s.phase);
            float scale = s.size / _starSprite.pixelRect.width * (0.85f + 0.3f * twinkle);
            _batch.Add(_starSprite, s.position, 0f, new Vector2(scale), s.color.WithAlpha(s.brightness * twinkle));
        }
    }
}
