/*
 * Gives each IHost member a harmless default, so a test host derives from it and overrides only
 * what its test observes. It keeps no state: commands do nothing, and queries return fixed values.
 */
namespace Zumvo.Tests;

/// <summary>A system host that does nothing and answers "no system" facts; test hosts override what they need.</summary>
internal abstract class QuietHost : IHost
{
    public virtual void askForPhoneStatePermission() { }
    public virtual void openGalleryToPickPhoto(string objectName) { }
    public virtual void openCameraForPhotoTake(string objectName) { }
    public virtual void upHeadImage(string endpoint, string accessKeyId, string accessKeySecret, string securityToken, string bucket, string key, string localPath) { }
    public virtual void showServerEnvSwitcher() { }
    public virtual void openStatusBar() { }
    public virtual void closeStatusBar() { }
    public virtual void setLightStatusBar() { }
    public virtual void setDarkStatusBar() { }
    public virtual int getStatusBarHeight() => 0;
    public virtual bool isNotchScreen() => false;
    public virtual void copyTextToClipboard(string text) { }
    public virtual string GetDeviceId() => "";
    public virtual IReadOnlyDictionary<string, string> GetDeviceValue() => new Dictionary<string, string>();
    public virtual void ShowToast(string message) { }
    public virtual void KeepScreenOn(bool value) { }
    public virtual int SdkLevel => 33;
    public virtual int TopInset => 0;
    /// <summary>
    /// Permissions count as granted by default, so a test of the asking path has to override this
    /// first.
    /// </summary>
    public virtual bool IsPermissionGranted(string permission) => true;
    public virtual bool ShouldShowRequestPermissionRationale(string permission) => false;
    public virtual void RequestPermission(string permission) { }
    public virtual void AskPermissionAgain(string permission) { }
    /// <summary>
    /// The empty accessors discard subscribers, so no answer ever reaches them. A host that answers
    /// RequestPermission must override this event as well, with real storage for its handlers.
    /// </summary>
    public virtual event Action<string>? PermissionAnswered { add { } remove { } }
    public virtual (int Width, int Height) ScreenSize => (720, 1280);
    public virtual int RefreshRate => 60;
    public virtual string NetworkStatus => "";
}
