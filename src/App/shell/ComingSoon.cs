using Plinth;
using Zumvo.Engine;

/// <summary>The short "coming soon" tip of the buttons whose pages are not built yet.</summary>
public static class ComingSoon
{
    public const string Text = "该功能即将上线，敬请期待~";

    /// <summary>Shows the tip in <paramref name="world"/>'s shared tip bubble (logged without a UI).</summary>
    public static void Show(World world)
    {
        if (UIManager.Of(world)?.Open<UIShortTip>(Hall.ShortTipKey, true) is { } tip) tip.SetTxt(Text);
        else Log.Info("coming soon: " + Text);
    }
}
