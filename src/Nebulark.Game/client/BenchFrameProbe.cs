using Nebulark.Platform.Core;

namespace Nebulark.Game.Client;

/// <summary>A node that calls back from the frame loop: the benchmark's clock stamps at the start of the updates and the end of the late updates.</summary>
public sealed class BenchFrameProbe : Node
{
    readonly Action? _onUpdate;
    readonly Action? _onLateUpdate;

    public BenchFrameProbe(string name_, Action? onUpdate, Action? onLateUpdate) : base(name_)
    {
        _onUpdate = onUpdate;
        _onLateUpdate = onLateUpdate;
    }

    public override void Update(float deltaMs) => _onUpdate?.Invoke();

    public override void LateUpdate(float deltaMs) => _onLateUpdate?.Invoke();
}
