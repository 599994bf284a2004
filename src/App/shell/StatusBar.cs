using Zumvo.Engine;

/// <summary>The status line over the app: shown, hidden, light or dark, and its height (measured once per world).</summary>
public sealed class StatusBar
{
    private readonly SystemUtil system;

    private StatusBar(SystemUtil system) => this.system = system;

    /// <summary>The status line of <paramref name="world"/> (made and registered on first use).</summary>
    public static StatusBar Of(World world) => world.GetOrAddService(() => new StatusBar(SystemUtil.Of(world)));

    /// <summary>Height of the status line in screen pixels; 0 while not yet measured.</summary>
    public int statusHeight;

    public void OpenStatusBar() => system.openAndroidStatusBar();

    public void CloseStatusBar() => system.closeAndroidStatusBar();

    public void SetLightStatusBar() => system.setLightStatusBar();

    public void SetDarkStatusBar() => system.setDarkStatusBar();

    /// <summary>The status line's height in screen pixels, measured from the top inset the first time it is asked.</summary>
    public int GetStatusBarHeight()
    {
        if (statusHeight == 0) statusHeight = Math.Max(0, system.GetAndroidTopInset());
        return statusHeight;
    }
}
