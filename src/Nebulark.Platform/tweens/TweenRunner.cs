/*
 * Advances the listed tweens once per step, then drops the inactive ones; killing by target only
 * lowers their flag.
 */
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Tweens;

/// <summary>The scene's running tweens, advanced in the frame loop after the routines.</summary>
internal sealed class TweenRunner : IFrameStep
{
    readonly List<Tween> _tweens = new();

    public void Add(Tween tween) => _tweens.Add(tween);

    public void Step()
    {
        // Taking the count first leaves a tween created by a setter or completion callback until
        // the next step.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++) _tweens[i].Step();
        _tweens.RemoveAll(static t => !t.isActive);
    }

    public void KillTarget(Node target)
    {
        foreach (Tween t in _tweens)
            if (t.target == target) t.Kill();
    }

    public void Clear()
    {
        foreach (Tween t in _tweens) t.Kill();
        _tweens.Clear();
    }
}
