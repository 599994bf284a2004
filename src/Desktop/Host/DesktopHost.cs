using Plinth;
using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary>
/// The app's system host on the desktop. Toasts are the short-tip bubble (a log line without a UI); the
/// status line has no desktop counterpart (its calls log at debug level, its height and the top inset are 0);
/// keep-screen-on holds off the screen saver where the OS allows; the clipboard is the world's
/// <see cref="IClipboard"/>; device fields come from the OS with a random id kept in the preferences. The
/// camera permission is the user's answer on our own consent page, remembered in the preferences; other
/// permissions have no gate here and count as granted. Main thread only; answers are raised on it.
/// </summary>
internal sealed class DesktopHost : IHost
{
    /// <summary>The API level reported, one at which the app checks and asks for permissions.</summary>
    public const int DesktopSdkLevel = 33;

    /// <summary>Preference key of the random device id.</summary>
    public const string DeviceIdKey = "DeviceId";

    private const string ShortTipKey = "Assets/Resources/UI/UI ShortTip.prefab";
    private const string NotYet = "not available on this desktop yet";

    private readonly World world;
    private readonly Func<(int Width, int Height)> screenSize;
    private readonly IScreenSaverInhibitor screenSaver;
    private readonly DeviceFacts facts;
    private readonly Func<string> networkStatus;
    private readonly CameraConsentStore consent;
    private readonly Queue<string> answersDue = new();
    private readonly Queue<string> toastsDue = new();
    private UICameraConsent? listenedPage;
    private bool asking;

    public DesktopHost(World world, Func<(int Width, int Height)> screenSize, IScreenSaverInhibitor screenSaver,
        DeviceFacts? facts = null, Func<string>? networkStatus = null)
    {
        this.world = world;
        this.screenSize = screenSize;
        this.screenSaver = screenSaver;
        this.facts = facts ?? DeviceFacts.FromOs();
        this.networkStatus = networkStatus ?? NetworkStatusProbe.Read;
        consent = new CameraConsentStore(() => world.GetService<IPreferences>());
        var pump = world.CreateObject("DesktopHost");
        world.DontDestroyOnLoad(pump);
        pump.AddComponent(new HostPump(this));
    }

    public event Action<string>? PermissionAnswered;

    public int SdkLevel => DesktopSdkLevel;

    public int TopInset => 0;

    public (int Width, int Height) ScreenSize
    {
        get
        {
            var (w, h) = screenSize();
            return (Math.Max(0, w), Math.Max(0, h));
        }
    }

    public int RefreshRate => Math.Max(0, world.GetService<IFramePacing>()?.RefreshRate ?? 0);

    public string NetworkStatus => networkStatus();

    /// <summary>Once per frame on the main thread: answers that were due and renewals of keep-screen-on.</summary>
    internal void Update(double realNow)
    {
        while (answersDue.Count > 0) PermissionAnswered?.Invoke(answersDue.Dequeue());
        while (toastsDue.Count > 0) ShowToast(toastsDue.Dequeue());
        screenSaver.Update(realNow);
    }

    // --- status line: no desktop counterpart ---

    public void openStatusBar() => Log.Debug("status bar shown: nothing to show on the desktop");

    public void closeStatusBar() => Log.Debug("status bar hidden: nothing to hide on the desktop");

    public void setLightStatusBar() => Log.Debug("light status bar: no status bar style on the desktop");

    public void setDarkStatusBar() => Log.Debug("dark status bar: no status bar style on the desktop");

    public int getStatusBarHeight() => 0;

    public bool isNotchScreen() => false;

    // --- toast, clipboard, screen ---

    public void ShowToast(string message)
    {
        var tip = UIManager.Of(world)?.Open<UIShortTip>(ShortTipKey, true);
        if (tip is null)
        {
            Log.Info("toast: " + message);
            return;
        }
        tip.SetTxt(message);
    }

    /// <summary>Shows <paramref name="message"/> as a toast at the host's next turn: at start, that is the first frame, above
    /// the panels the app opens when it starts.</summary>
    public void ShowToastAtNextFrame(string message) => toastsDue.Enqueue(message);

    public void copyTextToClipboard(string text)
    {
        if (world.GetService<IClipboard>() is { } clipboard) clipboard.SetText(text ?? "");
        else Log.Warning("no clipboard: text not copied");
    }

    public void KeepScreenOn(bool value) => screenSaver.Set(value, world.Time.RealNow);

    // --- device ---

    public string GetDeviceId()
    {
        if (world.GetService<IPreferences>() is not { } prefs)
        {
            Log.Warning("no preferences: no device id");
            return "";
        }
        if (prefs.HasKey(DeviceIdKey))
        {
            var stored = prefs.GetString(DeviceIdKey);
            if (IsDeviceId(stored)) return stored;
            Log.Warning($"preference {DeviceIdKey} does not hold a device id; left as it is, no id this run");
            return "";
        }
        var id = Guid.NewGuid().ToString("N");
        prefs.SetString(DeviceIdKey, id);
        prefs.Save();
        Log.Info("new device id made");
        return id;
    }

    public IReadOnlyDictionary<string, string> GetDeviceValue() => DesktopDeviceInfo.Fields(facts, GetDeviceId(), NetworkStatus);

    // --- permissions ---

    public bool IsPermissionGranted(string permission) =>
        !IsCamera(permission) || consent.Read() == CameraConsentAnswer.Granted;

    public bool ShouldShowRequestPermissionRationale(string permission) =>
        IsCamera(permission) && consent.Read() == CameraConsentAnswer.Denied;

    public void RequestPermission(string permission)
    {
        if (!IsCamera(permission) || consent.Read() is CameraConsentAnswer.Granted or CameraConsentAnswer.DeniedNeverAsk)
        {
            // Decided already (or not gated here): the answer follows without asking, as the system would give it.
            answersDue.Enqueue(permission);
            return;
        }
        if (asking && listenedPage is { Destroyed: false, GameObject.ActiveSelf: true }) return; // the page is asking already
        var page = UIManager.Of(world)?.Open<UICameraConsent>(UICameraConsent.TemplateKey, true);
        if (page is null)
        {
            Log.Warning("no consent page: camera permission not asked");
            answersDue.Enqueue(permission);
            return;
        }
        if (page != listenedPage)
        {
            page.Answered += OnConsent;
            listenedPage = page;
        }
        asking = true;
    }

    public void AskPermissionAgain(string permission)
    {
        if (!IsCamera(permission))
        {
            answersDue.Enqueue(permission);
            return;
        }
        consent.Forget();
        RequestPermission(permission);
    }

    private void OnConsent(CameraConsentAnswer answer)
    {
        asking = false;
        consent.Write(answer);
        Log.Info($"camera consent: {answer}");
        PermissionAnswered?.Invoke(SystemUtil.ANDROID_PERMISSION_CAMERA);
    }

    public void askForPhoneStatePermission() => Log.Debug("phone state permission: nothing to ask on the desktop");

    // --- photo picking and the head upload ---

    /// <summary>Tip shown when a photo is asked of the camera: the chooser opens instead.</summary>
    public const string NoCameraPhotoTip = "暂不支持拍照，请从文件中选择照片";

    public void openGalleryToPickPhoto(string objectName)
    {
        if (UIManager.Of(world)?.Open<UIFileChooser>(UIFileChooser.TemplateKey, true) is not { } chooser)
        {
            Log.Warning("photo picking: no chooser page");
            return;
        }
        chooser.homeFolder = Folder(Environment.SpecialFolder.UserProfile);
        chooser.picturesFolder = Folder(Environment.SpecialFolder.MyPictures);
        chooser.desktopFolder = Folder(Environment.SpecialFolder.DesktopDirectory);
        chooser.Choose(chooser.picturesFolder, path => DeliverPhoto(objectName, path));
    }

    public void openCameraForPhotoTake(string objectName)
    {
        ShowToast(NoCameraPhotoTip);
        openGalleryToPickPhoto(objectName);
    }

    /// <summary>Makes the head image of <paramref name="localPath"/> (centre square, 256 pixels, JPEG) and PUTs it to
    /// <paramref name="endpoint"/>/<paramref name="key"/> with the security token; then exactly one of the profile
    /// editor's UpSuccess or UpFailed. The credentials never reach the log.</summary>
    public void upHeadImage(string endpoint, string accessKeyId, string accessKeySecret, string securityToken, string bucket, string key, string localPath)
    {
        if (UploadUrl(endpoint, key) is not { } url)
        {
            Log.Warning("avatar upload: the endpoint or key is not usable");
            AnswerUpload(false);
            return;
        }
        if (world.GetService<HttpRunner>() is not { } http || world.GetService<IGraphics>() is not { } graphics)
        {
            Log.Warning("avatar upload: no transport or graphics");
            AnswerUpload(false);
            return;
        }
        byte[]? jpeg;
        try
        {
            var file = new FileInfo(localPath);
            jpeg = file.Exists && file.Length <= PhotoFolder.MaxBytes ? HeadPhoto.ToJpeg(graphics, File.ReadAllBytes(localPath)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("avatar upload: " + e.Message);
            jpeg = null;
        }
        if (jpeg is null)
        {
            Log.Warning("avatar upload: the photo could not be made into a head image");
            AnswerUpload(false);
            return;
        }
        http.Put(url, jpeg, "image/jpeg", [new(SecurityTokenHeader, securityToken ?? "")], response =>
        {
            if (!response.Ok) Log.Warning($"avatar upload refused: HTTP {response.StatusCode} {response.Error}");
            else Log.Info("avatar upload: " + jpeg.Length + " bytes stored");
            AnswerUpload(response.Ok);
        });
    }

    /// <summary>Header carrying the upload's security token.</summary>
    public const string SecurityTokenHeader = "x-oss-security-token";

    /// <summary>The object's address: an http(s) endpoint and a key of relative path segments, each escaped; none otherwise.</summary>
    internal static string? UploadUrl(string endpoint, string key)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        if (string.IsNullOrEmpty(endpoint) || uri.Query.Length > 0 || uri.Fragment.Length > 0) return null;
        var segments = (key ?? "").Split('/');
        if (segments.Any(s => s.Length == 0 || s is "." or "..")) return null;
        return endpoint.TrimEnd('/') + "/" + string.Join('/', segments.Select(Uri.EscapeDataString));
    }

    private void AnswerUpload(bool ok)
    {
        if (UIManager.Of(world)?.Get<UIUserEditor>() is not { Destroyed: false } editor)
        {
            Log.Warning("avatar upload ended with no profile editor to tell");
            return;
        }
        if (ok) editor.UpSuccess();
        else editor.UpFailed();
    }

    private void DeliverPhoto(string objectName, string path)
    {
        var target = UIManager.Of(world)?.uIPanels.FirstOrDefault(p => !p.Destroyed && p.GameObject.Name == objectName) as IPhotoTarget;
        if (target is null)
        {
            Log.Warning("photo picked for " + objectName + ", which is gone");
            return;
        }
        target.GetImagePath(path);
    }

    private static string Folder(Environment.SpecialFolder folder)
    {
        try
        {
            return Environment.GetFolderPath(folder);
        }
        catch (PlatformNotSupportedException)
        {
            return "";
        }
    }

    public void showServerEnvSwitcher() => Log.Info($"server environment switcher: {NotYet}");

    private static bool IsCamera(string permission) => permission == SystemUtil.ANDROID_PERMISSION_CAMERA;

    private static bool IsDeviceId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);
}
