using System.Globalization;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// The about page: version text, contact numbers to copy, and two hidden tap counters. Three taps on the version
/// within a second add the build number, channel and environment to the version text; ten taps on the logo
/// within two seconds ask the host for its server-environment switcher, whose answer comes back through
/// <see cref="ServerEnvChanged"/>. It slides with its <see cref="UIAnimaOpen"/>.
/// </summary>
public sealed class UIAbout : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI About.prefab";
    private const double VersionWindowMs = 1000;
    private const double LogoWindowMs = 2000;

    public Button? btCopyQQ;
    public Text? textQQ;
    public Button? btCopyWeiXin;
    public Text? textWeiXin;
    public Text? VersionTxt;
    public Button? btVersion;
    public Button? btIcon;

    public bool buildNumberShown;
    public bool serverEnvShown;

    /// <summary>Real times of the last taps in milliseconds, oldest first; minus infinity where no tap was made yet.</summary>
    public readonly double[] easterEggHitsVersion = new double[3];
    public readonly double[] easterEggHitsLogo = new double[10];

    /// <summary>The version name shown on the page: the app's own unless the template sets one.</summary>
    public string VersionName = DefaultVersionName();


    private UIAnimaOpen? Anima => GetComponent<UIAnimaOpen>();

    protected override void Awake()
    {
        BuildVersionText();
        var settings = GameConfig.Of(World).Settings;
        ShowContact(btCopyQQ, textQQ, settings.ContactQQ);
        ShowContact(btCopyWeiXin, textWeiXin, settings.ContactWeiXin);
        btCopyQQ?.OnClick.AddListener(CopyQQ);
        btCopyWeiXin?.OnClick.AddListener(CopyWeiXin);
        btVersion?.OnClick.AddListener(TapVersion);
        btIcon?.OnClick.AddListener(TapLogo);
        Array.Fill(easterEggHitsVersion, double.NegativeInfinity);
        Array.Fill(easterEggHitsLogo, double.NegativeInfinity);
    }

    protected override void OnDestroy()
    {
        btCopyQQ?.OnClick.RemoveListener(CopyQQ);
        btCopyWeiXin?.OnClick.RemoveListener(CopyWeiXin);
        btVersion?.OnClick.RemoveListener(TapVersion);
        btIcon?.OnClick.RemoveListener(TapLogo);
    }

    public override void Open()
    {
        if (Anima is { } anima) anima.Open();
        else SetShown(true);
    }

    public override void Close()
    {
        if (Anima is { } anima) anima.Close();
        else SetShown(false);
    }

    public override void Refresh() => BuildVersionText();

    /// <summary>
    /// The host's switcher chose an environment, as decimal text. Only 0 (release), 1 (beta) and 2 (development)
    /// are taken. A change forgets the signed-in user and stored token, which belong to the old environment,
    /// stores the value and restarts the app; the new environment applies from the next start.
    /// </summary>
    public void ServerEnvChanged(string strEnv)
    {
        if (!int.TryParse(strEnv, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var env)
            || env is < (int)GameConfig.ServerEnvType.ServerEnvRC or > (int)GameConfig.ServerEnvType.ServerEnvDev)
        {
            Log.Warning("ServerEnvChanged: not a server environment: " + strEnv);
            return;
        }
        Log.Info("ServerEnvChanged: " + env.ToString(CultureInfo.InvariantCulture));
        if (env == GameConfig.Of(World).serverEnv) return;
        Login.Of(World).ClearLoginData();
        var prefs = GameConfig.Of(World).Preferences;
        prefs.SetInt(GameConfig.KEY_SERVER_ENV, env);
        prefs.Save();
        if (Hall.Of(World)?.Restart is { } restart) restart();
        else Log.Info("restart to apply the environment");
    }

    private void BuildVersionText()
    {
        var env = GameConfig.Of(World).serverEnv;
        if (env != (int)GameConfig.ServerEnvType.ServerEnvRC) buildNumberShown = serverEnvShown = true;
        var text = "Version " + VersionName;
        if (buildNumberShown)
        {
            serverEnvShown = true;
            text += string.Create(CultureInfo.InvariantCulture, $" ({GameConfig.Of(World).getBuildNumber()}) (Ch{GameConfig.Of(World).AppChannelID})");
        }
        if (serverEnvShown)
        {
            text += " On " + env switch
            {
                (int)GameConfig.ServerEnvType.ServerEnvBeta => "Beta",
                (int)GameConfig.ServerEnvType.ServerEnvDev => "Dev",
                _ => "RC",
            };
        }
        if (VersionTxt is not null) VersionTxt.Content = text;
    }

    /// <summary>A contact row shows the configured contact, or is hidden when none is configured.</summary>
    private static void ShowContact(Button? row, Text? text, string? contact)
    {
        row?.GameObject.SetActive(contact is not null);
        if (text is not null) text.Content = contact ?? "";
    }

    private void CopyQQ() => Copy(textQQ);

    private void CopyWeiXin() => Copy(textWeiXin);

    private void Copy(Text? text)
    {
        if (text is null) return;
        SystemUtil.Of(World).CopyText(text.Content);
        UISetting.ShowTip(World, "复制成功");
    }

    private void TapVersion()
    {
        if (buildNumberShown) return;
        if (!Hit(easterEggHitsVersion, VersionWindowMs)) return;
        buildNumberShown = true;
        BuildVersionText();
    }

    private void TapLogo()
    {
        if (!Hit(easterEggHitsLogo, LogoWindowMs)) return;
        // Ten fresh taps for the next showing.
        Array.Fill(easterEggHitsLogo, double.NegativeInfinity);
        SystemUtil.Of(World).Host?.showServerEnvSwitcher();
    }

    /// <summary>Records a tap at the real time; true when the buffer's oldest tap lies within the window.</summary>
    private bool Hit(double[] hits, double windowMs)
    {
        Array.Copy(hits, 1, hits, 0, hits.Length - 1);
        var now = Time.RealNow * 1000;
        hits[^1] = now;
        return hits[0] >= now - windowMs;
    }

    private static string DefaultVersionName()
    {
        var v = typeof(UIAbout).Assembly.GetName().Version;
        return v is null ? "1.0.0" : string.Create(CultureInfo.InvariantCulture, $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}");
    }
}
