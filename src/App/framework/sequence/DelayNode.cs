using System.Collections;
using Zumvo.Engine;

namespace Plinth;

/// <summary>Makes a step that waits seconds of game time (a later frame even for 0 or less).</summary>
public sealed class DelayNode
{
    public IEnumerator Delay(float delay)
    {
        yield return new WaitForSeconds(delay);
    }
}
