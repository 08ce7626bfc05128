using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// A timed effect: it is destroyed when the platform's scaled time reaches its creation time plus
/// its lifetime, so a frozen battle freezes it too. Every live one is listed for the battle's clear.
/// </summary>
public class GameEffect : Node
{
    public static readonly List<GameEffect> instanceList = new();

    public readonly float lifetime;
    public readonly double destroyTime;

    public GameEffect(string name_, float lifetime_) : base(name_)
    {
        lifetime = lifetime_;
        destroyTime = Time.scaledTime + lifetime_;
        instanceList.Add(this);
    }

    /// <summary>Gives every part that takes a tint the colour of the side the effect is about.</summary>
    public void SetTint(Color tint) => IEffectPiece.TintAll(this, tint);

    public override void Update(float deltaMs)
    {
        if (Time.scaledTime >= destroyTime - 1e-6) DestroyNow();
    }

    /// <summary>Leaves the list at once and destroys the effect.</summary>
    public void DestroyNow()
    {
        instanceList.Remove(this);
        Destroy();
    }

    public override void OnDestroy()
    {
        instanceList.Remove(this);
        base.OnDestroy();
    }
}
