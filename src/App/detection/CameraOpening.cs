using System.Collections;
using Zumvo.Engine;

/// <summary>
/// Opening the camera for a camera panel: the camera permission (asked at start-up, asked again after a plain
/// refusal when the app returns to the foreground, given up after a final refusal), the device (the only one, or
/// the first front-facing of several, a real camera before the simulated body), the source at 1280 × 720 and 30
/// frames a second, and its play step (cover made opaque, 0.3 s, play, first frame, cover faded out). The waits
/// for a device and a first frame give up after <see cref="CameraWaitSeconds"/> of real time. Its resumable steps
/// run on the panel, so they stop when the panel is hidden.
/// </summary>
public sealed class CameraOpening : IDisposable
{
    public const string CameraPermission = SystemUtil.ANDROID_PERMISSION_CAMERA;

    /// <summary>The toast after a final refusal of the camera permission.</summary>
    public const string PermissionDeniedToast = "请在应用设置中允许相机权限";

    /// <summary>The toast when no camera can be used and the simulated body stands in (unless the provider's
    /// <see cref="ICameraProvider.Notice"/> says more).</summary>
    public const string NoCameraSimulatedToast = "未找到可用的摄像头，已改用模拟身体（空格键跳一下）";

    /// <summary>The toast when no camera can be used and there is nothing to stand in.</summary>
    public const string NoCameraToast = "未找到可用的摄像头";

    /// <summary>Device name under which the camera provider offers the simulated body.</summary>
    public const string SimulatedDeviceName = "Simulated body";

    public const int RequestedWidth = 1280;
    public const int RequestedHeight = 720;
    public const int RequestedFps = 30;

    /// <summary>Real seconds the open steps wait for a camera to be listed, and for its first frame.</summary>
    public const float CameraWaitSeconds = 5f;

    private const float OverlayHoldSeconds = 0.3f;
    private const float OverlayFadeSeconds = 0.8f;

    private readonly Component panel;
    private IHost? host;
    private Coroutine? openRun;
    private bool startedUp;
    private bool permissionPending;
    private bool cameraTold;
    private bool opened;

    /// <summary>The opening of <paramref name="panel"/>'s camera; <see cref="Attach"/> once the panel is in its world.</summary>
    public CameraOpening(Component panel) => this.panel = panel;

    /// <summary>Listens to the world's host for the answers to the permission request.</summary>
    public void Attach()
    {
        if (host is not null) return;
        host = SystemUtil.Of(World).Host;
        if (host is not null) host.PermissionAnswered += OnPermissionAnswered;
    }

    /// <summary>A cover over the picture, made opaque when the camera starts and faded out on its first frame.</summary>
    public Image? Overlay { get; set; }

    /// <summary>When set, no toast is shown about the camera used (a preview that the round's panel repeats).</summary>
    public bool Quiet { get; init; }

    /// <summary>The open camera, or none.</summary>
    public ICameraSource? Camera { get; private set; }

    /// <summary>Where the opening stands.</summary>
    public UIRenderState State { get; private set; } = UIRenderState.Created;

    /// <summary>True while the open steps run.</summary>
    public bool IsOpening => openRun is { IsDone: false };

    /// <summary>Raised once per camera start, when the source plays (its first frame came or the wait gave up).</summary>
    public event Action<ICameraSource>? Opened;

    /// <summary>Raised when no camera source could be made: the panel stays dark.</summary>
    public event Action? Dark;

    /// <summary>Raised when the camera permission was refused for good (after the toast).</summary>
    public event Action? RefusedForGood;

    private World World => panel.World;

    private SystemUtil System => SystemUtil.Of(World);

    /// <summary>The panel's first activation: asks for the permission, or opens the camera when it is granted.</summary>
    public void StartUp()
    {
        startedUp = true;
        if (!System.RuntimePermissionGranted(CameraPermission))
        {
            RequestPermission();
            return;
        }
        // Camera access is the same consent as the permission here, so it is granted at this point.
        Log.Info("webcam found");
        BeginOpen();
    }

    /// <summary>The panel became active: the play step, and the open steps again when they were cut short.</summary>
    public void Enabled()
    {
        panel.StartCoroutine(Play());
        // Closed while the open steps ran (they stop with the panel), or the answer came while it was hidden.
        if (startedUp && Camera is null && !IsOpening && System.RuntimePermissionGranted(CameraPermission)) BeginOpen();
    }

    /// <summary>The panel became inactive: the camera stops (it is kept for the next activation).</summary>
    public void Disabled()
    {
        Camera?.Stop();
        if (State == UIRenderState.Running) State = UIRenderState.Stopped;
    }

    /// <summary>The foreground re-check, also run when the user answered the permission request.</summary>
    public void Recheck()
    {
        if (!startedUp || panel.Destroyed) return;
        if (System.RuntimePermissionGranted(CameraPermission))
        {
            permissionPending = false;
            if (Camera is null) BeginOpen();
            return;
        }
        // The consent may still be on screen: only its answer decides.
        if (permissionPending) return;
        if (System.RuntimeShouldShowRequestPermissionRationale(CameraPermission))
        {
            RequestPermission();
            return;
        }
        Log.Warning("camera permission refused for good");
        State = UIRenderState.Refused;
        System.ShowAndroidToastMessage(PermissionDeniedToast);
        RefusedForGood?.Invoke();
    }

    public void Dispose()
    {
        if (host is not null) host.PermissionAnswered -= OnPermissionAnswered;
        host = null;
        Camera?.Stop();
        Camera?.Dispose();
        Camera = null;
    }

    private void OnPermissionAnswered(string permission)
    {
        if (permission != CameraPermission) return;
        permissionPending = false;
        if (panel.IsActiveAndEnabled) Recheck();
    }

    private void RequestPermission()
    {
        State = UIRenderState.WaitingForPermission;
        permissionPending = true;
        System.RequestPermissions(CameraPermission);
    }

    /// <summary>Starts the open steps unless they already run (the answer and a foreground return can both ask).</summary>
    private void BeginOpen()
    {
        if (IsOpening)
        {
            Log.Info("camera open steps already running");
            return;
        }
        if (!panel.GameObject.ActiveInHierarchy) return;
        openRun = panel.StartCoroutine(OpenSteps());
    }

    private IEnumerator OpenSteps()
    {
        State = UIRenderState.Opening;
        var deadline = panel.Time.RealNow + CameraWaitSeconds;
        while (DeviceCount() == 0 && panel.Time.RealNow < deadline) yield return null;

        var provider = World.GetService<ICameraProvider>();
        var device = ChooseDevice(provider);
        ICameraSource? source = null;
        if (device is not null && device != SimulatedDeviceName)
        {
            source = provider!.Open(device, RequestedWidth, RequestedHeight, RequestedFps);
            if (source is null) Log.Warning($"camera {device} could not be opened");
            else if (provider.Notice is { } notice) Tell(notice); // another camera than the one asked for
        }
        if (source is null)
        {
            source = provider?.Open(SimulatedDeviceName, RequestedWidth, RequestedHeight, RequestedFps);
            TellNoCamera(source is not null, provider?.Notice);
        }
        if (source is null)
        {
            State = UIRenderState.Dark;
            Dark?.Invoke();
            yield break;
        }

        Camera = source;
        yield return Play();
        opened = true;
        State = UIRenderState.Running;
        Opened?.Invoke(source);
    }

    private int DeviceCount() => World.GetService<ICameraProvider>()?.Devices.Count ?? 0;

    /// <summary>The only camera, or the first front-facing one of several (a real one before the simulated body).</summary>
    private static string? ChooseDevice(ICameraProvider? provider)
    {
        var devices = provider?.Devices;
        if (devices is null || devices.Count == 0) return null;
        if (devices.Count == 1)
        {
            Log.Info("1 cam Name: " + devices[0].Name);
            return devices[0].Name;
        }
        string? simulated = null;
        string? chosen = null;
        foreach (var d in devices)
        {
            Log.Info("Name: " + d.Name);
            if (d.Name == SimulatedDeviceName) simulated = d.Name;
            else if (d.IsFrontFacing) chosen ??= d.Name;
        }
        return chosen ?? simulated;
    }

    /// <summary>Says once that no camera is used: the provider's notice when the simulated body stands in, which
    /// names what was asked for and why it is not used.</summary>
    private void TellNoCamera(bool simulated, string? notice)
    {
        if (cameraTold) return;
        Log.Warning(simulated ? "no usable camera: the simulated body stands in" : "no usable camera and no simulated body: the panel stays dark");
        Tell(simulated ? notice ?? NoCameraSimulatedToast : NoCameraToast);
    }

    /// <summary>The one word about the camera, once per panel.</summary>
    private void Tell(string message)
    {
        if (cameraTold) return;
        cameraTold = true;
        if (!Quiet) System.ShowAndroidToastMessage(message);
    }

    /// <summary>The play step: cover opaque, 0.3 s of real time, play, wait for a new frame, fade the cover out.</summary>
    private IEnumerator Play()
    {
        if (Camera is not { } cam) yield break;
        if (Overlay is { } cover)
        {
            Tweens.Of(World).Kill(cover);
            cover.Color = cover.Color.WithAlpha(1f);
        }
        yield return new WaitForSecondsRealtime(OverlayHoldSeconds);
        var before = cam.FrameCount;
        cam.Play();
        var deadline = panel.Time.RealNow + CameraWaitSeconds;
        while (cam.FrameCount == before && panel.Time.RealNow < deadline) yield return null;
        if (cam.FrameCount == before) Log.Warning($"camera {cam.DeviceName} gave no picture within {CameraWaitSeconds} s");
        Overlay?.FadeTo(0f, OverlayFadeSeconds).SetUpdate(true);
        if (opened) State = UIRenderState.Running;
    }
}
