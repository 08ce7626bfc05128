using System.Collections;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;

namespace Nebulark.Platform.SceneGraph;

/// <summary>
/// Routines belong to a node: they are resumed in the scene's routine phase while the node is under
/// the scene (active or not, so a routine can notice that its panel was hidden and end), and stop
/// when the node is destroyed.
/// </summary>
public partial class Node
{
    List<Routine>? _routines;

    /// <summary>Starts a routine; it runs to its first yield right away.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"{name} is destroyed and cannot start routines");
        var handle = new Routine(routine, scene?.clock ?? Clock.current);
        (_routines ??= new List<Routine>()).Add(handle);
        handle.Advance();
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || _routines == null || !_routines.Contains(routine)) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (int i = 0; i < _routines.Count; i++) _routines[i].Stop();
        _routines.Clear();
    }

    internal bool hasRoutines => _routines != null && _routines.Count > 0;

    /// <summary>Resumes the routines that were running when the phase began; routines started now wait for the next frame.</summary>
    internal void StepRoutines()
    {
        List<Routine> list = _routines!;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            if (IsDestroyed) return;
            list[i].Step();
        }
        list.RemoveAll(static r => r.IsDone);
    }
}
