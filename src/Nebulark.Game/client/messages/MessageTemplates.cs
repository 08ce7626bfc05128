/*
 * Pairs a name with a factory for each kind of message, fixing its duration in seconds, font size,
 * colour, motion and, for some, a content offset. Pop and fade times are fractions of the
 * duration, so changing a duration stretches both. A built message does not expire until Init sets
 * its text.
 */
using System.Numerics;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Messages;

/// <summary>The looks and lives of the on-screen messages; the catalog holds one template of each.</summary>
public static class MessageTemplates
{
    /// <summary>
    /// The same gold as UpgradeText's hex FFD65A, held separately, so a change here does not reach
    /// it.
    /// </summary>
    public static readonly Color startColor = new(255, 214, 90);
    public static readonly Color warningColor = new(255, 92, 70);

    // The count lands fast and stays solid for most of its second, so each number reads at a glance.
    public static NodeTemplate<FloatingMessageUI> CountDown() => new("CountDownMessageUI",
        () => new FloatingMessageUI(0.9f, 190f, Color.white, new MessageMotion(1.7f, 0.22f, Vector2.Zero, 0.72f)));

    /// <summary>
    /// Pops in over 0.22 × 1.5 = 0.33 s and fades from 1.05 s.
    /// </summary>
    public static NodeTemplate<FloatingMessageUI> Start() => new("StartMessageUI",
        () => new FloatingMessageUI(1.5f, 150f, startColor, new MessageMotion(0.3f, 0.22f, Vector2.Zero, 0.7f)));

    /// <summary>
    /// The rise is subtracted but the offset is not: y goes from -40 to -120.
    /// </summary>
    public static NodeTemplate<FloatingMessageUI> Floating() => new("FloatingMessageUI",
        () => new FloatingMessageUI(1.2f, 40f, Color.white, new MessageMotion(0.8f, 0.15f, new Vector2(0f, 80f), 0.5f), new Vector2(0f, -40f)));

    public static NodeTemplate<FloatingMessageUI> SupplyPlanet() => new("SupplyPlanetMessageUI",
        () => new FloatingMessageUI(1.0f, 40f, Color.white, new MessageMotion(0.6f, 0.15f, new Vector2(0f, 60f), 0.55f), new Vector2(0f, -34f)));

    public static NodeTemplate<FloatingMessageUI> MyUpgrade() => new("MyUpgradeMessageUI",
        () => new FloatingMessageUI(1.6f, 64f, startColor, new MessageMotion(0.5f, 0.2f, new Vector2(0f, 50f), 0.7f), new Vector2(0f, 560f)));

    /// <summary>
    /// The pulse swings three times, weakening to nothing by the end.
    /// </summary>
    public static NodeTemplate<FloatingMessageUI> Warning() => new("WaringUI",
        () => new FloatingMessageUI(2.6f, 50f, warningColor, new MessageMotion(0.6f, 0.2f, Vector2.Zero, 0.75f, pulse: 0.08f), new Vector2(0f, -110f)));

    public static NodeTemplate<FloatingMessage> WorldFloating() => new("FloatingMessage",
        () => new FloatingMessage(1.2f, 40f, Color.white, new MessageMotion(0.8f, 0.15f, new Vector2(0f, 60f), 0.5f)));
}
