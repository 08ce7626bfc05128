using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>A node of an effect that animates itself and its whole subtree by a track: scale, opacity, turn and offset.</summary>
public sealed class EffectGroup : Node
{
    public EffectTrack track;
    readonly Vector2 _baseScale;
    float _age;

    public EffectGroup(string name_, EffectTrack track_, Vector2 baseScale) : base(name_)
    {
        track = track_;
        _baseScale = baseScale;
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
        alpha = visible ? a : 0f;
        localScale = scale * _baseScale;
        localRotation = rotation;
        localPosition = offset;
    }
}
