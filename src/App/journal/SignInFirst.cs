using Plinth;
using Zumvo.Engine;

/// <summary>The journal's and sharing's gate: without a signed-in user the sign-in page opens in their place,
/// and the caller hides while it is fully shown.</summary>
public static class SignInFirst
{
    /// <summary>True when no user is signed in: the sign-in page was opened (the caller stops there).</summary>
    public static bool Ask(World world, IReadOnlyList<GameObject> caller)
    {
        if (Login.Of(world).isLogin) return false;
        var page = UIManager.Of(world)?.Open<UILogin>(UILogin.TemplateKey, true);
        if (page?.uIAnimaOpen is not { } anima)
        {
            if (page is null) Log.Info("sign-in page not available");
            return true;
        }
        void Hide()
        {
            foreach (var g in caller) if (!g.Destroyed) g.SetActive(false);
        }
        void Show()
        {
            anima.OnOpenAnimComplete -= Hide;
            anima.OnCloseAnimStart -= Show;
            foreach (var g in caller) if (!g.Destroyed) g.SetActive(true);
        }
        anima.OnOpenAnimComplete += Hide;
        anima.OnCloseAnimStart += Show;
        return true;
    }
}
