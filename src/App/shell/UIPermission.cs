using Plinth;
using Zumvo.Engine;

/// <summary>The permission page: shows whether the camera may be used. It slides with its <see cref="UIAnimaOpen"/>.</summary>
public sealed class UIPermission : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI Permission.prefab";
    public const string Granted = "已开启";
    public const string NotGranted = "未开启";

    public Text? cameraState;

    private UIAnimaOpen? Anima => GetComponent<UIAnimaOpen>();

    protected override void OnEnable() => Refresh();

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

    /// <summary>Reads the camera permission again.</summary>
    public override void Refresh()
    {
        if (cameraState is null) return;
        cameraState.Content = SystemUtil.Of(World).RuntimePermissionGranted(SystemUtil.ANDROID_PERMISSION_CAMERA) ? Granted : NotGranted;
    }
}
