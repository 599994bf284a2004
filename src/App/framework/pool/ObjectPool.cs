using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Spare scene objects by resource key. <see cref="Allocate"/> hands out a spare copy for a key (last in, first
/// out) or a new copy of the key's template, read through the scene's <see cref="ResourceManager"/> (else the
/// world's <see cref="AssetLoader"/>); <see cref="Recycle"/> deactivates an object and keeps it under the key its
/// <see cref="ObjectPoolable"/> marker remembers. Keys are full resource keys, so two templates with the same file
/// name never share copies. New copies are made in the pool's own scene, and the pool goes with that scene,
/// destroying its spare objects. Main thread only.
/// </summary>
public sealed class ObjectPool : MonoSingleton<ObjectPool>
{
    private const string OutOfStep = "!!!!!!!!!!!!!!!!";

    private readonly Dictionary<string, Stack<GameObject>> cachedObjects = new(StringComparer.Ordinal);

    /// <summary>A pool that goes with its scene.</summary>
    public ObjectPool() => isDestroyOnLoad = true;

    /// <summary>Templates to pre-create <see cref="cacheCount"/> spare copies of when the pool starts, kept under each template's key.</summary>
    public List<Template> needCacheObjs = [];

    /// <summary>Spare copies pre-created per template in <see cref="needCacheObjs"/>.</summary>
    public int cacheCount;

    protected override void Start()
    {
        foreach (var template in needCacheObjs)
        {
            for (var i = 0; i < cacheCount; i++)
            {
                var copy = InstantiateHere(template);
                if (copy is null) break;
                var marker = copy.GetComponent<ObjectPoolable>() ?? copy.AddComponent<ObjectPoolable>();
                marker.PoolKey = template.Key;
                marker.IsRecycled = false;
                Recycle(copy);
            }
        }
    }

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    /// <summary>
    /// A spare object for <paramref name="key"/>, else a new copy of its template (named with "(Pool)"), marked in
    /// use under the key and set active as <paramref name="active"/> says; none with an error line when the key's
    /// template cannot be loaded.
    /// </summary>
    public GameObject? Allocate(string key, bool active)
    {
        var go = TakeSpare(key);
        if (go is null && LoadTemplate(key) is { } template)
        {
            go = InstantiateHere(template);
            if (go is not null) go.Name += "(Pool)";
        }
        if (go is null)
        {
            Log.Error("从缓存池中获取对象失败:" + key);
            return null;
        }
        var marker = go.GetComponent<ObjectPoolable>();
        if (marker is null) marker = go.AddComponent<ObjectPoolable>();
        else if (!marker.IsRecycled) Log.Error(OutOfStep);
        marker.PoolKey = key;
        marker.IsRecycled = false;
        go.SetActive(active);
        return go;
    }

    /// <summary>Deactivates an object the pool handed out (or was given) and keeps it for reuse; false, changing nothing, for a destroyed, foreign or already recycled object.</summary>
    public bool Recycle(GameObject? obj)
    {
        if (obj is null || obj.Destroyed) return false;
        if (obj.GetComponent<ObjectPoolable>() is not { } marker || marker.IsRecycled) return false;
        obj.SetActive(false);
        marker.IsRecycled = true;
        Push(marker.PoolKey, obj);
        return true;
    }

    /// <summary>Keeps <paramref name="obj"/> as a spare under <paramref name="key"/> without changing its active state.</summary>
    public void Add(string key, GameObject obj)
    {
        if (obj.Destroyed) return;
        var marker = obj.GetComponent<ObjectPoolable>() ?? obj.AddComponent<ObjectPoolable>();
        marker.PoolKey = key;
        marker.IsRecycled = true;
        Push(key, obj);
    }

    /// <summary>The number of spare objects kept under <paramref name="key"/>; 0 for a key never used.</summary>
    public int Count(string key) => cachedObjects.TryGetValue(key, out var stack) ? stack.Count : 0;

    /// <summary>Destroys every spare object, forgets every key and the instance; objects in use stay with their scene.</summary>
    public override void Dispose()
    {
        foreach (var stack in cachedObjects.Values)
        {
            foreach (var go in stack)
            {
                if (!go.Destroyed) World.Destroy(go);
            }
        }
        cachedObjects.Clear();
        base.Dispose();
    }

    private GameObject? TakeSpare(string key)
    {
        if (!cachedObjects.TryGetValue(key, out var stack)) return null;
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.Destroyed) continue;
            if (go.GetComponent<ObjectPoolable>() is not { IsRecycled: true }) continue; // handed out by other means
            return go;
        }
        return null;
    }

    private void Push(string key, GameObject obj)
    {
        if (!cachedObjects.TryGetValue(key, out var stack)) cachedObjects[key] = stack = new Stack<GameObject>();
        stack.Push(obj);
    }

    private Template? LoadTemplate(string key) =>
        ResourceManager.Of(World) is { } resources
            ? resources.LoadAsset<Template>(key)
            : World.GetService<AssetLoader>() is { } loader ? loader.Load<Template>(key) : null;

    /// <summary>Instantiates <paramref name="template"/> as a root object of the pool's own scene.</summary>
    private GameObject? InstantiateHere(Template template)
    {
        var previous = World.ActiveScene;
        World.ActiveScene = GameObject.Scene;
        try
        {
            return template.Instantiate(World);
        }
        finally
        {
            World.ActiveScene = previous;
        }
    }
}
