/*
 * Plays an EffectTrack on one sprite. Update only advances the age, and Apply then sets colour,
 * scale, turn and offset afresh from the track, so no rounding builds up in them. The constructor
 * and SetTint also call Apply, so the first pose and a new tint show without waiting for an
 * Update.
 */
using System.Numerics;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Effects;

/// <summary>A picture of a timed effect, animated by its <see cref="track"/>; tinted by the effect when <see cref="takesTint"/>.</summary>
public sealed class EffectSprite : WorldSprite, IEffectPiece
{
    public EffectTrack track;
    public bool takesTint;
    readonly Color _baseColor;
    Color _tint = Color.white;
    float _age;

    public EffectSprite(string name_, Sprite? sprite_, float diameter, Color color_, BlendMode blend_, EffectTrack track_, bool takesTint_ = false)
        : base(name_, sprite_, diameter, diameter)
    {
        _baseColor = color_;
        blend = blend_;
        track = track_;
        takesTint = takesTint_;
        Apply();
    }

    public void SetTint(Color tint)
    {
        if (!takesTint) return;
        _tint = tint;
        Apply();
    }

    public override void Update(float deltaMs)
    {
        _age += deltaMs / 1000f;
        Apply();
    }

    void Apply()
    {
        (bool visible, Vector2 scale, float a, float rotation, Vector2 offset) = track.Evaluate(_age);
        // The tint multiplies the base colour, not the colour last shown, so a second tint
        // replaces the first.
        Color c = takesTint ? _baseColor.Multiply(_tint) : _baseColor;
        color = visible ? c.MultiplyAlpha(a) : Color.clear;
        localScale = scale;
        localRotation = rotation;
        localPosition = offset;
    }
}
