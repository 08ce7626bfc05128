using System.Collections;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Routines;

/// <summary>
/// A running routine: an iterator resumed once per frame on the main thread. It runs to its first
/// yield when started; each yield then suspends it until at least the next frame: null for one frame,
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>, any
/// <see cref="IWaitable"/> (another routine too), or a nested iterator that runs to its end first.
/// Other yielded values count as one frame. An exception ends the routine and is reported once.
/// </summary>
public sealed class Routine : IWaitable
{
    readonly Stack<IEnumerator> _stack = new();
    readonly Clock _clock;
    object? _wait;
    double _waitUntil;

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal Routine(IEnumerator body, Clock clock)
    {
        _clock = clock;
        _stack.Push(body);
    }

    /// <summary>Resumes the routine when what it waits for has come.</summary>
    internal void Step()
    {
        if (IsDone) return;
        bool ready;
        try
        {
            ready = WaitIsOver();
        }
        catch (Exception e)
        {
            Stop();
            Log.Exception(e);
            return;
        }
        if (ready) Advance();
    }

    internal void Advance()
    {
        while (!IsDone)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                Log.Exception(e);
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }
                continue;
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            BeginWait(yielded);
            return;
        }
    }

    void BeginWait(object? yielded)
    {
        _wait = yielded;
        _waitUntil = yielded switch
        {
            WaitSeconds s => _clock.scaledTime + s.seconds,
            WaitRealSeconds r => _clock.realTime + r.seconds,
            _ => 0,
        };
    }

    bool WaitIsOver() => _wait switch
    {
        WaitSeconds => _clock.scaledTime >= _waitUntil - Time.epsilon,
        WaitRealSeconds => _clock.realTime >= _waitUntil - Time.epsilon,
        WaitUntil until => until.condition(),
        IWaitable waitable => waitable.IsDone,
        _ => true,
    };

    /// <summary>Ends the routine where it stands; its pending finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _wait = null;
        while (_stack.Count > 0)
        {
            IEnumerator e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception fault) { Log.Exception(fault); }
        }
    }
}
