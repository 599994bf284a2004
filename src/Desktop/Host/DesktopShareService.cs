using Plinth;
using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary>
/// Sharing on the desktop: a link goes to the system clipboard (a toast says so); an image stays where the app
/// wrote it, a toast names the place and the folder opens in the file manager where the OS has an opener. The
/// opener gets the folder as its one argument, never a shell command line.
/// </summary>
internal sealed class DesktopShareService(IHost host, IClipboard? clipboard, ICommandRunner commands) : IShareService
{
    public const string LinkCopiedTip = "链接已复制，可以粘贴给好友";
    public const string ImageSavedTip = "分享图片已保存到：";

    public event Action<SharePlatform, ShareState, string>? ShareResult;

    public void ShareLink(SharePlatform platform, string title, string content, string titleUrl, string imageUrl)
    {
        if (clipboard is null || string.IsNullOrEmpty(titleUrl))
        {
            Log.Warning("share: link not copied (no clipboard or no link)");
            ShareResult?.Invoke(platform, ShareState.Fail, "no clipboard");
            return;
        }
        clipboard.SetText(titleUrl);
        Log.Info("share: link copied to the clipboard");
        host.ShowToast(LinkCopiedTip);
        ShareResult?.Invoke(platform, ShareState.Success, "");
    }

    public void ShareImage(SharePlatform platform, string imagePath)
    {
        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath))
        {
            Log.Warning("share: no image at " + imagePath);
            ShareResult?.Invoke(platform, ShareState.Fail, "no image");
            return;
        }
        var full = Path.GetFullPath(imagePath);
        Log.Info("share: image kept at " + full);
        host.ShowToast(ImageSavedTip + full);
        if (Path.GetDirectoryName(full) is { } folder && Opener() is { } opener) commands.Run(opener, [folder], "share: open folder");
        ShareResult?.Invoke(platform, ShareState.Success, "");
    }

    private string? Opener() =>
        OperatingSystem.IsWindows() ? commands.Find("explorer")
        : OperatingSystem.IsMacOS() ? commands.Find("open")
        : commands.Find("xdg-open");
}
