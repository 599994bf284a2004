using Plinth;
using Zumvo.Engine;

/// <summary>Builds the lobby scene: the lobby controller, the services object waiting for the agreement, and the lobby page.</summary>
public static class HallScene
{
    /// <summary>Creates the "Hall" scene in <paramref name="world"/>, makes it the active scene and opens the lobby page.</summary>
    public static Hall Load(World world)
    {
        var scene = world.CreateScene(Hall.SceneName);
        world.ActiveScene = scene;
        var sdk = scene.CreateObject("SDK");
        sdk.SetActive(false);
        sdk.AddComponent<SDKManager>();
        var hall = scene.CreateObject("Hall").AddComponent<Hall>();
        hall.objSDK = sdk;
        if (UIManager.Of(world)?.Open<UIMain>(UIMain.TemplateKey, false) is { } main) hall.btSetting = main.btSetting;
        return hall;
    }
}
