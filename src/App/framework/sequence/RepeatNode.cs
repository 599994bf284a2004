using System.Collections;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Makes a step that repeats wait-then-act: while rounds remain and the condition (if any) holds, wait
/// <c>interval</c> seconds of game time, then act. The condition is tested only before each wait.
/// </summary>
public sealed class RepeatNode
{
    public IEnumerator Repeat(int times, float interval, Action action, Func<bool>? condition)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Run(times, interval, action, condition);
    }

    private static IEnumerator Run(int times, float interval, Action action, Func<bool>? condition)
    {
        var remaining = times;
        while (remaining != 0)
        {
            if (condition is not null && !condition()) yield break;
            remaining--;
            yield return new WaitForSeconds(interval);
            action();
        }
    }
}
