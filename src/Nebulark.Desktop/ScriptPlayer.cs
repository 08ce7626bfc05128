using System.Collections;
using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Desktop;

/// <summary>
/// Plays an input script into the running window, as if a player used the mouse and keyboard: it is
/// advanced once before every frame and queues that frame's input. Points are window pixels and go
/// through the same letterbox mapping as the real mouse.
/// </summary>
public sealed class ScriptPlayer
{
    readonly IReadOnlyList<ScriptStep> _steps;
    readonly Scene _scene;
    readonly Func<string, bool> _takeScreenshot;
    readonly IEnumerator _run;

    public ScriptPlayer(IReadOnlyList<ScriptStep> steps, Scene scene, Func<string, bool> takeScreenshot)
    {
        _steps = steps;
        _scene = scene;
        _takeScreenshot = takeScreenshot;
        _run = Run();
    }

    /// <summary>Queues the input of the coming frame; false once the script has ended (or quit).</summary>
    /// <exception cref="IOException">A screenshot could not be written.</exception>
    public bool BeforeFrame() => _run.MoveNext();

    Vector2 Canvas(Vector2 windowPoint) => _scene.letterbox.ScreenToCanvas(windowPoint);

    IEnumerator Run()
    {
        InputSystem input = _scene.input;
        foreach (ScriptStep step in _steps)
        {
            switch (step.kind)
            {
                case ScriptStepKind.Wait:
                    double end = Time.realTime + step.ms / 1000.0;
                    while (Time.realTime < end)
                        yield return null;
                    break;
                case ScriptStepKind.Click:
                    input.InjectPointerDown(Canvas(step.from));
                    input.InjectPointerUp(Canvas(step.from));
                    yield return null;
                    break;
                case ScriptStepKind.Drag:
                    input.InjectPointerDown(Canvas(step.from));
                    yield return null;
                    double start = Time.realTime;
                    while (step.ms > 0 && Time.realTime - start < step.ms / 1000.0)
                    {
                        float t = (float)((Time.realTime - start) * 1000.0 / step.ms);
                        input.InjectPointerMove(Canvas(Vector2.Lerp(step.from, step.to, t)));
                        yield return null;
                    }
                    input.InjectPointerMove(Canvas(step.to));
                    yield return null;
                    input.InjectPointerUp(Canvas(step.to));
                    yield return null;
                    break;
                case ScriptStepKind.Key:
                    input.InjectKey(step.key);
                    yield return null;
                    break;
                case ScriptStepKind.Type:
                    input.InjectText(step.text!);
                    yield return null;
                    break;
                case ScriptStepKind.Shot:
                    if (!_takeScreenshot(step.file!))
                        throw new IOException($"script line {step.lineNumber}: the screenshot {step.file} could not be written");
                    break;
                case ScriptStepKind.Quit:
                    yield break;
            }
        }
    }
}
