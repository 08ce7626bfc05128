using System.Numerics;
using System.Runtime.CompilerServices;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Messages;

/// <summary>
/// The battle's on-screen messages: their templates and where they go. Every one goes through
/// CheckSkip, so a client that catches up many ticks in one frame shows only the texts of the last
/// two seconds, not a flood of stale ones.
/// </summary>
public sealed class BattleMessages
{
    public readonly NodeTemplate<FloatingMessageUI> countDownMessageUITemplate = MessageTemplates.CountDown();
    public readonly NodeTemplate<FloatingMessageUI> startMessageUITemplate = MessageTemplates.Start();
    public readonly NodeTemplate<FloatingMessageUI> floatingMessageUITemplate = MessageTemplates.Floating();
    public readonly NodeTemplate<FloatingMessage> floatingMessageTemplate = MessageTemplates.WorldFloating();
    public readonly NodeTemplate<FloatingMessageUI> waringUITemplate = MessageTemplates.Warning();
    public readonly NodeTemplate<FloatingMessageUI> supplyPlanetMessageUITemplate = MessageTemplates.SupplyPlanet();
    public readonly NodeTemplate<FloatingMessageUI> myUpgradeMessageUITemplate = MessageTemplates.MyUpgrade();

    /// <summary>The driver whose lag decides whether a message is stale; none shows every message.</summary>
    readonly IBattleDriver? _driver;

    public BattleMessages(IBattleDriver? driver) => _driver = driver;

    /// <summary>How far, in ms, the world may trail the play time before messages are dropped.</summary>
    public const int skipLagTime = 2000;

    /// <summary>
    /// True when a message may be shown now: the world's logical time is at most 2000 ms behind the
    /// driver's play time. Otherwise logs the asking operation and returns false.
    /// </summary>
    public bool CheckSkip([CallerMemberName] string methodName = "")
    {
        if (!IsPlayingLate(_driver)) return true;
        Log.Debug("너무 오래된 연출들은 스킵! MethodName:" + methodName);
        return false;
    }

    /// <summary>True while the driver's world trails its play time by more than <see cref="skipLagTime"/>: what it presents now is stale.</summary>
    public static bool IsPlayingLate(IBattleDriver? driver) =>
        driver?.world is { } world && world.logicalPlayTime + skipLagTime < driver.playTime;

    /// <summary>Where the panel's messages go: the battle panel's message layer, at the canvas centre; set by the presentation.</summary>
    public Node? panelMessageParent;

    /// <summary>Where the field's messages go: the world root's text layer; set by the presentation.</summary>
    public Node? fieldMessageParent;

    public FloatingMessageUI? ShowCountDownMessageUI(string text, Vector2 position, float rotation) =>
        CheckSkip() ? Show(countDownMessageUITemplate, panelMessageParent, text, position, rotation) : null;

    public FloatingMessageUI? ShowStartMessageUI(string text, Vector2 position, float rotation) =>
        CheckSkip() ? Show(startMessageUITemplate, panelMessageParent, text, position, rotation) : null;

    public FloatingMessageUI? ShowFloatingMessageUI(string text, Vector2 position, float rotation) =>
        CheckSkip() ? Show(floatingMessageUITemplate, panelMessageParent, text, position, rotation) : null;

    public FloatingMessageUI? ShowSupplyPlanetUI(string text, Vector2 position, float rotation) =>
        CheckSkip() ? Show(supplyPlanetMessageUITemplate, panelMessageParent, text, position, rotation) : null;

    public FloatingMessageUI? ShowWarningUI(string text, Vector2 position, float rotation) =>
        CheckSkip() ? Show(waringUITemplate, panelMessageParent, text, position, rotation) : null;

    /// <summary>The local player's upgrade announcement, at the message layer's origin with no rotation.</summary>
    public FloatingMessageUI? ShowMyUpgradeMessageUI(string text)
    {
        if (!CheckSkip()) return null;
        Node? parent = panelMessageParent;
        return parent == null ? null : Show(myUpgradeMessageUITemplate, parent, text, parent.canvasPosition, 0f);
    }

    /// <summary>A message in the world plane, under the world root.</summary>
    public FloatingMessage? ShowFloatingMessage(string text, Vector2 position, float rotation) =>
        CheckSkip() ? Show(floatingMessageTemplate, fieldMessageParent, text, position, rotation) : null;

    /// <summary>Creates the message under its parent at a canvas point; without the parent (no panel or field) there is nowhere to show it.</summary>
    static T? Show<T>(NodeTemplate<T> template, Node? parent, string text, Vector2 canvasPosition, float rotation) where T : FloatingMessageUI
    {
        if (parent == null) return null;
        T message = Node.Instantiate(template, parent);
        message.canvasPosition = canvasPosition;
        message.localRotation = rotation;
        message.Init(text);
        return message;
    }
}
