using System.Collections;
using System.Numerics;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Client.Messages;

/// <summary>
/// A short text over the battlefield in the battle panel's space: countdowns, "Start!", supply
/// amounts, level-ups, refusals, the upgrade announcement and the center warning. It lives
/// <see cref="_durarion"/> seconds of scaled time from its showing and then destroys itself, so a
/// frozen battle (time scale 0) freezes its messages too. The clock starts when the text is set
/// rather than on the first update: a message under a hidden panel (the demonstration behind the
/// intro) gets no updates, and would otherwise stay for ever.
/// </summary>
public class FloatingMessageUI : Node
{
    /// <summary>The rich-text label; the message's content offset lives in its local position.</summary>
    public readonly OutlinedLabel _text;
    public float _durarion;
    public MessageMotion motion;

    readonly Node _body;
    float _age;

    public FloatingMessageUI(float duration, float fontSize, Color color, MessageMotion motion_, Vector2 contentOffset = default)
    {
        _durarion = duration;
        motion = motion_;
        _body = AddChild(new Node("Body") { localPosition = contentOffset });
        _text = _body.AddChild(new OutlinedLabel("Text", fontSize, color));
        Apply();
    }

    public string text => _text.text;

    /// <summary>Sets the label's text (rich-text tags are styles) and starts the message's life.</summary>
    public void Init(string messsage)
    {
        _text.text = messsage;
        Apply();
        if (_life == null) _life = StartRoutine(Life());
    }

    Routine? _life;

    IEnumerator Life()
    {
        yield return new WaitSeconds(_durarion);
        Destroy();
    }

    public override void Update(float deltaMs)
    {
        _age += deltaMs / 1000f;
        Apply();
    }

    void Apply()
    {
        (float scale, Vector2 offset, float a) = motion.Evaluate(_durarion > 0f ? _age / _durarion : 1f);
        _text.localScale = new Vector2(scale);
        _text.localPosition = -offset;
        alpha = a;
        if (parent is MessageLayer layer) KeepInside(layer.area);
    }

    /// <summary>Shrinks a text wider than the area to fit and moves it, at its current size, back inside.</summary>
    void KeepInside(RectF area)
    {
        if (_text.text.Length == 0) return;
        RectF rect = _text.canvasRect;
        if (rect.width > area.width)
        {
            _text.localScale *= area.width / rect.width;
            rect = _text.canvasRect;
        }
        float dx = MathF.Max(0f, area.x - rect.x) - MathF.Max(0f, rect.xMax - area.xMax);
        float dy = MathF.Max(0f, area.y - rect.y) - MathF.Max(0f, rect.yMax - area.yMax);
        _text.localPosition += new Vector2(dx, dy);
    }
}
