using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>Opens and removes the squat in-game panel through the panel manager by its template key.</summary>
internal static class PanelHud
{
    /// <summary>Makes the in-game panel from <paramref name="key"/> and opens it; none (logged) when the template
    /// carries no <see cref="ISquatHud"/>.</summary>
    public static ISquatHud? Open(World world, string key)
    {
        if (UIManager.Of(world) is not { } ui) return null;
        var panel = ui.Create<IPanel>(key, false);
        if (panel is null) return null;
        if (panel is not ISquatHud hud)
        {
            Log.Error($"squat: template {key} carries no in-game panel");
            ui.RemovePanel(panel);
            world.Destroy(panel.GameObject);
            return null;
        }
        panel.Open();
        return hud;
    }

    /// <summary>Removes the in-game panel <paramref name="hud"/> when it is a registered panel.</summary>
    public static void Destroy(World world, ISquatHud hud)
    {
        if (hud is not IPanel panel || panel.Destroyed) return;
        UIManager.Of(world)?.RemovePanel(panel);
        world.Destroy(panel.GameObject);
    }
}
