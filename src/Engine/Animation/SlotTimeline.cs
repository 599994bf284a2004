namespace Zumvo.Engine;

/// <summary>
/// How a clip changes one slot: <see cref="Visible"/> (stepped, 1 shown, 0 hidden) and <see cref="Color"/>
/// (r, g, b, a in 0..255, replacing the slot's tint); each may be absent.
/// </summary>
public sealed class SlotTimeline
{
    internal SlotTimeline(int slot, KeyTrack? visible, KeyTrack? color)
    {
        Slot = slot;
        Visible = visible;
        Color = color;
    }

    /// <summary>Index of the slot.</summary>
    public int Slot { get; }

    public KeyTrack? Visible { get; }

    public KeyTrack? Color { get; }
}
