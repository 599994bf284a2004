using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Base of a component that exists once: the first live instance is remembered, a later duplicate on
/// another object destroys its object at creation. Unless <see cref="isDestroyOnLoad"/> is set, the
/// instance's object survives scene unloads.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? mInstance;

    /// <summary>When false, the instance's object is kept when its scene unloads.</summary>
    public bool isDestroyOnLoad;

    /// <summary>The live instance, or none. Never creates one.</summary>
    public static T? Instance
    {
        get
        {
            if (mInstance is { Destroyed: true }) mInstance = null;
            return mInstance;
        }
    }

    /// <summary>The live instance, made on a new object named after the type when there is none.</summary>
    public static T GetInstance(World world)
    {
        if (Instance is { } live) return live;
        var go = world.CreateObject(typeof(T).Name);
        var made = go.AddComponent((T)Activator.CreateInstance(typeof(T), nonPublic: true)!);
        return mInstance ?? made;
    }

    protected override void Awake()
    {
        if (Instance is { } live && live.GameObject != GameObject)
        {
            World.Destroy(GameObject);
            return;
        }
        mInstance = (T)this;
        if (!isDestroyOnLoad) World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    /// <summary>Forgets the instance; managers release their own state first.</summary>
    public virtual void Dispose()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }
}
