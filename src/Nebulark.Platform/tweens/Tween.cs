using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Tweens;

/// <summary>
/// A tween of a node's local position, scale, rotation or opacity (or any value through a setter),
/// driven by the scene's frame loop on scaled time unless <see cref="SetUpdate"/> says real time. The
/// start value is taken when the tween is made. The last step lands exactly on the end value and
/// calls <see cref="OnComplete"/> once; <see cref="Stop"/> leaves the value where it is and calls nothing.
/// A tween of a destroyed node ends quietly.
/// </summary>
public sealed class Tween
{
    readonly TweenKind _kind;
    readonly Vector2 _from;
    readonly Vector2 _to;
    readonly float _duration;
    readonly Action<float>? _setter;
    Ease _ease = Ease.Linear;
    int _loops = 1;
    bool _yoyo;
    bool _realTime;
    int _loopsDone;
    float _elapsed;
    Action? _onComplete;
    readonly Clock _clock;

    public Node? target { get; }

    /// <summary>Running: not yet completed, stopped or killed.</summary>
    public bool isActive { get; private set; } = true;

    Tween(TweenKind kind, Node? target_, Vector2 from, Vector2 to, float seconds, Action<float>? setter)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "duration must be ≥ 0");
        _kind = kind;
        target = target_;
        _from = from;
        _to = to;
        _duration = seconds;
        _setter = setter;
        Scene owner = target_?.scene ?? Scene.current ?? throw new InvalidOperationException("a tween needs a scene to run in");
        _clock = owner.clock;
        owner.FrameStep<TweenRunner>().Add(this);
    }

    public static Tween Move(Node node, Vector2 to, float seconds) => new(TweenKind.Move, node, node.localPosition, to, seconds, null);

    public static Tween MoveX(Node node, float x, float seconds) => new(TweenKind.MoveX, node, new Vector2(node.localPosition.X, 0f), new Vector2(x, 0f), seconds, null);

    public static Tween MoveY(Node node, float y, float seconds) => new(TweenKind.MoveY, node, new Vector2(0f, node.localPosition.Y), new Vector2(0f, y), seconds, null);

    public static Tween Scale(Node node, Vector2 to, float seconds) => new(TweenKind.Scale, node, node.localScale, to, seconds, null);

    public static Tween Scale(Node node, float to, float seconds) => Scale(node, new Vector2(to, to), seconds);

    public static Tween Rotate(Node node, float degrees, float seconds) =>
        new(TweenKind.Rotate, node, new Vector2(node.localRotation, 0f), new Vector2(degrees, 0f), seconds, null);

    public static Tween Fade(Node node, float alpha, float seconds) =>
        new(TweenKind.Fade, node, new Vector2(node.alpha, 0f), new Vector2(alpha, 0f), seconds, null);

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> setter, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new(TweenKind.Value, owner, new Vector2(from, 0f), new Vector2(to, 0f), seconds, setter);
    }

    /// <summary>Does nothing for a while; with <see cref="OnComplete"/>, a timer.</summary>
    public static Tween Delay(float seconds, Node? owner = null) => new(TweenKind.Delay, owner, default, default, seconds, null);

    /// <summary>Stops every tween of <paramref name="node"/> without completing them.</summary>
    public static void Kill(Node node) => (node.scene ?? Scene.current)?.FrameStep<TweenRunner>().KillTarget(node);

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1 forever); with <paramref name="yoyo"/> every other play runs backwards.</summary>
    public Tween SetLoops(int loops, bool yoyo = false)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 or at least 1");
        _loops = loops;
        _yoyo = yoyo;
        return this;
    }

    public Tween SetUpdate(bool realTime)
    {
        _realTime = realTime;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Ends the tween where it stands, without its completion callback.</summary>
    public void Stop() => isActive = false;

    public void Kill() => isActive = false;

    /// <summary>Jumps to the end value and completes now.</summary>
    public void Complete()
    {
        if (!isActive) return;
        Finish();
    }

    internal void Step()
    {
        if (!isActive) return;
        if (target != null && target.IsDestroyed)
        {
            isActive = false;
            return;
        }
        _elapsed += _realTime ? _clock.realDeltaTime : _clock.scaledDeltaTime;
        if (_duration <= 0f || _elapsed >= _duration - (float)Time.epsilon)
        {
            _loopsDone++;
            if (_loops != -1 && _loopsDone >= _loops)
            {
                Finish();
                return;
            }
            _elapsed = _duration <= 0f ? 0f : MathF.Max(0f, _elapsed - _duration);
        }
        Apply(_duration <= 0f ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f));
    }

    void Finish()
    {
        isActive = false;
        bool endsBackwards = _yoyo && _loops != -1 && _loops % 2 == 0;
        Apply(1f, endsBackwards);
        if (_onComplete == null) return;
        try { _onComplete(); }
        catch (Exception e) { Log.Exception(e); }
    }

    void Apply(float progress) => Apply(progress, _yoyo && _loopsDone % 2 == 1);

    void Apply(float progress, bool backwards)
    {
        float eased = Easing.Evaluate(_ease, progress);
        if (backwards) eased = 1f - eased;
        // The back eases overshoot past 1 in mid-flight; only the very end is pinned to the exact value.
        bool atEnd = progress >= 1f;
        Vector2 v = atEnd ? (backwards ? _from : _to) : _from + (_to - _from) * eased;
        switch (_kind)
        {
            case TweenKind.Move: target!.localPosition = v; break;
            case TweenKind.MoveX: target!.localPosition = new Vector2(v.X, target.localPosition.Y); break;
            case TweenKind.MoveY: target!.localPosition = new Vector2(target.localPosition.X, v.Y); break;
            case TweenKind.Scale: target!.localScale = v; break;
            case TweenKind.Rotate: target!.localRotation = v.X; break;
            case TweenKind.Fade: target!.alpha = v.X; break;
            case TweenKind.Value: _setter!(v.X); break;
        }
    }
}
