using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>The squat camera panel reached through the panel manager.</summary>
internal sealed class PanelCamera(UIRender panel) : ISquatCamera
{
    /// <summary>Opens the squat camera panel for <paramref name="round"/>; none without a panel manager or template.</summary>
    public static ISquatCamera? Open(Squat round)
    {
        if (UIManager.Of(round.World)?.Open<UIRender>(UIRender.Key, true) is not { } panel) return null;
        panel.OpenedFor(round);
        return new PanelCamera(panel);
    }

    /// <summary>Closes and removes the squat camera panel of <paramref name="world"/>, if any.</summary>
    public static void DestroyPanel(World world)
    {
        if (UIManager.Of(world) is not { } ui) return;
        ui.Close<UIRender>();
        ui.Destroy<UIRender>();
    }

    public void SetTip(string text)
    {
        if (!panel.Destroyed) panel.SetTip(text);
    }

    public void TakeScreenshot()
    {
        if (!panel.Destroyed) panel.TakeScreenshot();
    }

    public void Close()
    {
        if (!panel.Destroyed) panel.Close();
    }

    public void Destroy()
    {
        if (!panel.Destroyed) DestroyPanel(panel.World);
    }
}
