using Plinth;
using Zumvo.Engine;

/// <summary>
/// The permission page: shows whether the camera may be used, and lets the user be asked again by tapping the
/// camera row while it is off (also after "不再询问"). It slides with its <see cref="UIAnimaOpen"/>.
/// </summary>
public sealed class UIPermission : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI Permission.prefab";
    public const string Granted = "已开启";
    public const string NotGranted = "未开启";
    private const string Camera = SystemUtil.ANDROID_PERMISSION_CAMERA;

    public Text? cameraState;

    /// <summary>The camera row: tapped while the camera is off, the user is asked again.</summary>
    public Button? btCamera;

    private IHost? host;

    private UIAnimaOpen? Anima => GetComponent<UIAnimaOpen>();

    protected override void Awake()
    {
        btCamera?.OnClick.AddListener(AskForTheCamera);
        host = SystemUtil.Of(World).Host;
        if (host is not null) host.PermissionAnswered += OnAnswered;
    }

    protected override void OnDestroy()
    {
        btCamera?.OnClick.RemoveListener(AskForTheCamera);
        if (host is not null) host.PermissionAnswered -= OnAnswered;
    }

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
        cameraState.Content = SystemUtil.Of(World).RuntimePermissionGranted(Camera) ? Granted : NotGranted;
    }

    /// <summary>The camera row: asks for the camera again when it is off.</summary>
    public void AskForTheCamera()
    {
        var system = SystemUtil.Of(World);
        if (system.RuntimePermissionGranted(Camera)) return;
        system.AskPermissionAgain(Camera);
    }

    private void OnAnswered(string permission)
    {
        if (permission == Camera && !Destroyed) Refresh();
    }
}
