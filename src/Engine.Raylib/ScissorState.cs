using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// The scissor rectangle in force, in logical pixels of the current framebuffer. Every scissor change of the
/// backend goes through here, so a render target drawn in the middle of a frame can put the window's clip
/// back. Raylib flushes its batch whenever the scissor changes. Main thread only.
/// </summary>
internal static class ScissorState
{
    /// <summary>The rectangle in force, or none when drawing is not clipped.</summary>
    public static PixelRect? Current { get; private set; }

    /// <summary>Clips to <paramref name="rect"/>; nothing happens when it is already in force.</summary>
    public static void Set(PixelRect rect)
    {
        if (Current == rect) return;
        RL.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
        Current = rect;
    }

    /// <summary>Stops clipping (after drawing what is batched).</summary>
    public static void Clear()
    {
        RL.EndScissorMode();
        Current = null;
    }

    /// <summary>Applies a state read from <see cref="Current"/> again, also when the framebuffer changed since.</summary>
    public static void Restore(PixelRect? state)
    {
        if (state is { } rect)
        {
            Current = null;
            Set(rect);
        }
        else
        {
            Clear();
        }
    }
}
