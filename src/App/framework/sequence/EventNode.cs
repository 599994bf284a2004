using System.Collections;

namespace Plinth;

/// <summary>Makes a step that calls an action, then lets one frame pass.</summary>
public sealed class EventNode
{
    public IEnumerator Event(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Run(action);
    }

    private static IEnumerator Run(Action action)
    {
        action();
        yield return null;
    }
}
