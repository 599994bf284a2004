namespace Zumvo.Tests.Rope;

/// <summary>A host that answers the camera permission as the test says and records toasts and requests.</summary>
internal sealed class FakeHost : QuietHost
{
    public bool Granted { get; set; }
    public bool Rationale { get; set; }
    public int Requests { get; private set; }
    public List<string> Toasts { get; } = [];
    public List<bool> ScreenOn { get; } = [];
    public int Sdk { get; set; } = 30;
    public int Refresh { get; set; } = 60;
    public override int SdkLevel => Sdk;
    public override int RefreshRate => Refresh;

    /// <summary>The user answers the consent: granted, or refused with or without "ask again".</summary>
    public void Answer(bool granted, bool askAgain = true)
    {
        Granted = granted;
        Rationale = !granted && askAgain;
        PermissionAnswered?.Invoke(SystemUtil.ANDROID_PERMISSION_CAMERA);
    }

    public override bool IsPermissionGranted(string permission) => Granted;
    public override bool ShouldShowRequestPermissionRationale(string permission) => Rationale;
    public override void RequestPermission(string permission) => Requests++;
    public override event Action<string>? PermissionAnswered;
    public override void ShowToast(string message) => Toasts.Add(message);
    public override void KeepScreenOn(bool value) => ScreenOn.Add(value);

}
