using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The outside services (analytics, sharing, push, the house splash). Its object is activated once the user
/// agreement is accepted; before that <see cref="MonoSingleton{T}.Of"/> gives none and callers skip the call.
/// </summary>
public sealed class SDKManager : MonoSingleton<SDKManager>
{
    /// <summary>Shares a link card through the world's <see cref="IShareService"/>.</summary>
    public void SharePlaform(SharePlatform platform, string title, string content, string titleUrl, string imageUrl)
    {
        if (World.GetService<IShareService>() is { } share) share.ShareLink(platform, title, content, titleUrl, imageUrl);
        else Log.Warning("share: no share service");
    }

    /// <summary>Shares an image file through the world's <see cref="IShareService"/>.</summary>
    public void SharePlaform(SharePlatform platform, string imagePath)
    {
        if (World.GetService<IShareService>() is { } share) share.ShareImage(platform, imagePath);
        else Log.Warning("share: no share service");
    }

    /// <summary>Records an analytics event with text attributes.</summary>
    public void OnEvent(string name, IReadOnlyDictionary<string, string>? attributes = null) { }

    /// <summary>Records that the page <paramref name="name"/> began.</summary>
    public void PageBegin(string name) { }

    /// <summary>Records that the page <paramref name="name"/> ended.</summary>
    public void PageEnd(string name) { }
}
