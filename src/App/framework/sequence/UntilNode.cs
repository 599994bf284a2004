using System.Collections;
using Zumvo.Engine;

namespace Plinth;

/// <summary>Makes a step that waits until a condition holds (tested at once, then once per frame).</summary>
public sealed class UntilNode
{
    public IEnumerator Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Run(condition);
    }

    private static IEnumerator Run(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
    }
}
