using Zumvo.Engine;

namespace Plinth;

/// <summary>Instantiates built-in templates for the UI manager.</summary>
internal static class UiTemplates
{
    public static GameObject? InstantiateBuiltIn(World world, string key, GameObject parent)
    {
        Log.Error("加载资源对象失败:" + key);
        return null;
    }
}
