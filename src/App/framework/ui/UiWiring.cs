using Zumvo.Engine;

namespace Plinth;

/// <summary>The small wiring every panel does: a click listener added or removed in one call, a text set where the
/// template has it.</summary>
public static class UiWiring
{
    /// <summary>Adds <paramref name="action"/> to the button's clicks when <paramref name="on"/>, else removes it; nothing without a button.</summary>
    public static void Listen(Button? button, Action action, bool on)
    {
        if (button is null) return;
        if (on) button.OnClick.AddListener(action);
        else button.OnClick.RemoveListener(action);
    }

    /// <summary>Sets the text's content; nothing without a text.</summary>
    public static void Set(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }
}
