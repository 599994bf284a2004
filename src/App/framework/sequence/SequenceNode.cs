using System.Collections;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// A chain of single-use steps run one after another on the frame scheduler of its owner. A step that
/// finishes without waiting lets the next one run in the same frame. Build it, <see cref="Begin"/> it once;
/// it ends after its last step, on <see cref="Stop"/>, or when its owner is deactivated or destroyed.
/// </summary>
public sealed class SequenceNode
{
    private readonly List<IEnumerator> steps = [];
    private bool running;
    private bool appendedWhileRunning;

    public SequenceNode(Component owner) => this.owner = owner;

    /// <summary>The component whose scheduler runs the chain.</summary>
    public readonly Component owner;

    /// <summary>Handle of the run started by <see cref="Begin"/>; cleared by <see cref="Stop"/>.</summary>
    public Coroutine? runHandle { get; private set; }

    /// <summary>Number of steps appended so far.</summary>
    public int Count => steps.Count;

    /// <summary>Appends one wait of <paramref name="delay"/> seconds of game time.</summary>
    public SequenceNode Append(float delay) => Add(new DelayNode().Delay(delay));

    /// <summary>Appends a wait until <paramref name="condition"/> holds.</summary>
    public SequenceNode Append(Func<bool> condition) => Add(new UntilNode().Until(condition));

    /// <summary>Appends a call of <paramref name="action"/> followed by one frame.</summary>
    public SequenceNode Append(Action action) => Add(new EventNode().Event(action));

    /// <summary>Appends up to <paramref name="times"/> rounds of wait-then-act (negative: until the condition fails or a stop).</summary>
    public SequenceNode Append(int times, float interval, Action action, Func<bool>? condition) =>
        Add(new RepeatNode().Repeat(times, interval, action, condition));

    /// <summary>Starts the chain on the owner's scheduler (running its first steps at once) and returns the node.</summary>
    public SequenceNode Begin()
    {
        if (running)
        {
            Log.Warning("SequenceNode.Begin ignored: the chain is already running");
            return this;
        }
        runHandle = owner.StartCoroutine(Run());
        return this;
    }

    /// <summary>Stops this node's own run, if one is held; otherwise does nothing.</summary>
    public void Stop()
    {
        if (runHandle is null) return;
        if (!owner.Destroyed) owner.StopCoroutine(runHandle);
        runHandle = null;
        running = false;
    }

    private SequenceNode Add(IEnumerator step)
    {
        if (running) appendedWhileRunning = true;
        steps.Add(step);
        return this;
    }

    private IEnumerator Run()
    {
        running = true;
        appendedWhileRunning = false;
        try
        {
            var count = steps.Count;
            for (var i = 0; i < count; i++)
            {
                yield return steps[i];
                if (appendedWhileRunning)
                {
                    Log.Error("SequenceNode: a step was appended while the chain was running; the chain ends here");
                    yield break;
                }
            }
        }
        finally
        {
            running = false;
        }
    }
}
