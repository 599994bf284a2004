/// <summary>The status line over the app: shown, hidden, light or dark, and its height (measured once per run).</summary>
public static class StatusBar
{
    /// <summary>Height of the status line in screen pixels; 0 while not yet measured.</summary>
    public static int statusHeight;

    public static void OpenStatusBar() => SystemUtil.openAndroidStatusBar();

    public static void CloseStatusBar() => SystemUtil.closeAndroidStatusBar();

    public static void SetLightStatusBar() => SystemUtil.setLightStatusBar();

    public static void SetDarkStatusBar() => SystemUtil.setDarkStatusBar();

    /// <summary>The status line's height in screen pixels, measured from the top inset the first time it is asked.</summary>
    public static int GetStatusBarHeight()
    {
        if (statusHeight == 0) statusHeight = Math.Max(0, SystemUtil.GetAndroidTopInset());
        return statusHeight;
    }
}
