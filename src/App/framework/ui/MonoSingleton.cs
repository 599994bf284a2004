using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Base of a component that exists once per world: the first live instance is the world's service of type
/// <typeparamref name="T"/>, a later duplicate on another object destroys its object at creation. Unless
/// <see cref="isDestroyOnLoad"/> is set, the instance's object survives scene unloads.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    /// <summary>When false, the instance's object is kept when its scene unloads.</summary>
    public bool isDestroyOnLoad;

    /// <summary>The live instance of <paramref name="world"/>, or none. Never creates one.</summary>
    public static T? Of(World world) => world.GetService<T>() is { Destroyed: false } live ? live : null;

    /// <summary>The live instance of <paramref name="world"/>, made on a new object named after the type when there is none.</summary>
    public static T GetInstance(World world)
    {
        if (Of(world) is { } live) return live;
        var go = world.CreateObject(typeof(T).Name);
        var made = go.AddComponent((T)Activator.CreateInstance(typeof(T), nonPublic: true)!);
        return Of(world) ?? made;
    }

    protected override void Awake()
    {
        if (Of(World) is { } live && live != this)
        {
            World.Destroy(GameObject);
            return;
        }
        World.SetService((T)this);
        if (!isDestroyOnLoad) World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy() => World.RemoveService((T)this);

    /// <summary>Stops being the world's instance; managers release their own state first.</summary>
    public virtual void Dispose() => World.RemoveService((T)this);
}
