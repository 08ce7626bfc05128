namespace Nebulark.Platform.SceneGraph;

/// <summary>
/// Work a scene advances once a frame, after the routines and before <see cref="Node.Update"/>.
/// The tweens run this way, so the scene drives them without knowing what a tween is.
/// </summary>
internal interface IFrameStep
{
    void Step();
}
