using Plinth;
using Zumvo.Engine;

/// <summary>The short tip and the loading spinner of the account pages.</summary>
internal static class AccountTip
{
    public const string LoadingKey = "Assets/Resources/UI/UILoading.prefab";

    /// <summary>Shows <paramref name="message"/> in the shared tip bubble (logged without a UI).</summary>
    public static void Show(World world, string message)
    {
        if (UIManager.Of(world)?.Open<UIShortTip>(Hall.ShortTipKey, true) is { } tip) tip.SetTxt(message);
        else Log.Info("tip: " + message);
    }

    /// <summary>Opens the loading spinner on top; none without a UI.</summary>
    public static UILoading? OpenLoading(World world) => UIManager.Of(world)?.Open<UILoading>(LoadingKey, true);

    /// <summary>Closes the loading spinner when it is shown.</summary>
    public static void CloseLoading(World world)
    {
        if (UIManager.Of(world)?.Get<UILoading>() is { GameObject.ActiveSelf: true } loading) loading.Close();
    }

    /// <summary>True when the panel exists, is active and is not sliding out.</summary>
    public static bool IsOpen(Component? panel) =>
        panel is { Destroyed: false } && panel.GameObject.ActiveInHierarchy
        && panel.GetComponent<UIAnimaOpen>() is not { shouldAnimOpen: true };
}
