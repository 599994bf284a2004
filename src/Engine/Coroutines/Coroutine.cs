using System.Collections;

namespace Zumvo.Engine;

/// <summary>Handle of one resumable step started by a component.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Component? owner) => Owner = owner;

    /// <summary>The component that owns the run.</summary>
    public Component? Owner { get; }

    /// <summary>True once the run has ended, by itself, by a stop, by an error or with its owner.</summary>
    public bool IsDone { get; internal set; }

    internal object? Wait { get; set; }
    internal double WaitUntilTime { get; set; }
    internal long YieldFrame { get; set; }
    internal bool Running { get; set; }
}
