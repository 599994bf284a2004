/// <summary>The places a result can be shared to.</summary>
public enum SharePlatform
{
    WeChat,
    WeChatMoments,
    QQ,
    QZone,
}

/// <summary>How a share ended.</summary>
public enum ShareState
{
    Success,
    Fail,
    Cancel,
}

/// <summary>
/// The system's share service. The desktop shares a link by copying it to the clipboard (and can open the page
/// in the browser) and an image by keeping the JPEG in the user's folder and showing where it is.
/// Each call ends with one <see cref="ShareResult"/> on the main thread.
/// </summary>
public interface IShareService
{
    /// <summary>Shares a link card: title, text, the link and its thumbnail's address.</summary>
    void ShareLink(SharePlatform platform, string title, string content, string titleUrl, string imageUrl);

    /// <summary>Shares the image file at <paramref name="imagePath"/>.</summary>
    void ShareImage(SharePlatform platform, string imagePath);

    /// <summary>Raised once per share call: platform, state, and a message (empty on success).</summary>
    event Action<SharePlatform, ShareState, string>? ShareResult;
}
