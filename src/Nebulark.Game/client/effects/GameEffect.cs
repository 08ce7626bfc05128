using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>
/// A timed effect: it is destroyed when the platform's scaled time reaches its creation time plus
/// its lifetime, so a frozen battle freezes it too. One created for a battle is listed in the
/// battle's effects, whose clear takes it down.
/// </summary>
public class GameEffect : BattleEffect<GameEffect>
{
    public readonly float lifetime;
    public readonly double destroyTime;

    public GameEffect(string name_, float lifetime_) : base(name_)
    {
        lifetime = lifetime_;
        destroyTime = Time.scaledTime + lifetime_;
    }

    protected override List<GameEffect> LiveList(BattleEffects effects) => effects.gameEffectList;

    /// <summary>Gives every part that takes a tint the colour of the side the effect is about.</summary>
    public void SetTint(Color tint) => IEffectPiece.TintAll(this, tint);

    public override void Update(float deltaMs)
    {
        if (Time.scaledTime >= destroyTime - 1e-6) DestroyNow();
    }
}
