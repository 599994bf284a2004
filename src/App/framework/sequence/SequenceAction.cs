/*
 * Fluent front for SequenceNode: Sequence makes an empty chain bound to an owner, and each
 * extension method appends one step and returns that same node, so calls can be strung together;
 * no step runs until Begin is called.
 */
using Zumvo.Engine;

namespace Plinth;

/// <summary>Chaining builders: <c>SequenceAction.Sequence(this).Until(done).Delay(1.4f).Event(Finish).Begin()</c>.</summary>
public static class SequenceAction
{
    /// <summary>A new empty chain run by <paramref name="owner"/>.</summary>
    public static SequenceNode Sequence(Component owner) => new(owner);

    public static SequenceNode Delay(this SequenceNode node, float delay) => node.Append(delay);

    public static SequenceNode Until(this SequenceNode node, Func<bool> condition) => node.Append(condition);

    public static SequenceNode Event(this SequenceNode node, Action action) => node.Append(action);

    public static SequenceNode Repeat(this SequenceNode node, int times, float interval, Action action, Func<bool>? condition) =>
        node.Append(times, interval, action, condition);
}
