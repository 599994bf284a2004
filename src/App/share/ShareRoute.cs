using Plinth;
using Zumvo.Engine;

/// <summary>Hands a share to the outside services' manager, or, where the world has none (yet), straight to the
/// share service once the user agreement is accepted.</summary>
public static class ShareRoute
{
    public static void Link(World world, SharePlatform platform, string title, string content, string titleUrl, string imageUrl)
    {
        if (SDKManager.Of(world) is { } sdk) sdk.SharePlaform(platform, title, content, titleUrl, imageUrl);
        else if (Direct(world) is { } share) share.ShareLink(platform, title, content, titleUrl, imageUrl);
    }

    public static void Image(World world, SharePlatform platform, string imagePath)
    {
        if (SDKManager.Of(world) is { } sdk) sdk.SharePlaform(platform, imagePath);
        else if (Direct(world) is { } share) share.ShareImage(platform, imagePath);
    }

    private static IShareService? Direct(World world)
    {
        if (!UserAgreement.Of(world).IsAccepted)
        {
            Log.Info("share: not before the user agreement is accepted");
            return null;
        }
        var share = world.GetService<IShareService>();
        if (share is null) Log.Warning("share: no share service");
        return share;
    }
}
