using Game.Rope;

namespace Zumvo.Bench;

/// <summary>The rope camera panel with its fixed step callable on its own.</summary>
internal sealed class BenchRender : UIRender
{
    /// <summary>One fixed step: copy the frame, detect, bookkeeping.</summary>
    public void Step() => FixedUpdate();
}
