using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The registry of live panels. Panels are made from templates by resource key the first time they are
/// opened, kept (shown or hidden) and found by type; the first registered panel of a type wins.
/// </summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    /// <summary>Parent of ordinary panels; its size is the canvas size of the whole UI.</summary>
    public Canvas? defaultCanvas;

    /// <summary>Parent of panels opened on top.</summary>
    public Canvas? topCanvas;

    /// <summary>Every live panel in order of registration.</summary>
    public readonly List<IPanel> uIPanels = [];

    /// <summary>Makes a template's object tree under a parent: the resource manager's loader, or built-in resources.</summary>
    public Func<string, GameObject, GameObject?>? TemplateFactory;

    public Canvas? GetMainCanvas() => defaultCanvas;

    /// <summary>Appends a panel unless it is already registered.</summary>
    public void AddPanel(IPanel panel)
    {
        if (!uIPanels.Contains(panel)) uIPanels.Add(panel);
    }

    public void RemovePanel(IPanel panel) => uIPanels.Remove(panel);

    /// <summary>The first registered live panel of type T, or none.</summary>
    public T? Get<T>() where T : IPanel
    {
        DropDead();
        foreach (var p in uIPanels)
        {
            if (p is T t) return t;
        }
        return null;
    }

    /// <summary>Opens the first registered T and draws it above its siblings; none if there is none.</summary>
    public T? Open<T>() where T : IPanel
    {
        var panel = Get<T>();
        if (panel is null) return null;
        panel.Open();
        if (!panel.Destroyed) panel.GameObject.SetAsLastSibling();
        return panel;
    }

    /// <summary>Opens the registered T, or makes it from the template <paramref name="name"/> and opens it.</summary>
    public T? Open<T>(string name, bool isTop) where T : IPanel
    {
        var panel = Open<T>();
        if (panel is not null) return panel;
        panel = Create<T>(name, isTop);
        panel?.Open();
        return panel;
    }

    /// <summary>Makes a T from the template <paramref name="name"/> and registers it without opening it.</summary>
    public T? Create<T>(string name, bool isTop) where T : IPanel
    {
        var parent = isTop && topCanvas is not null ? topCanvas.GameObject : defaultCanvas?.GameObject ?? GameObject;
        var go = Instantiate(name, parent);
        if (go is null) return null;
        if (go.GetComponent<Canvas>() is not null && go.Parent != GameObject) go.SetParent(GameObject);
        var panel = go.GetComponent<T>();
        if (panel is null)
        {
            Log.Error($"template {name} has no {typeof(T).Name}");
            World.Destroy(go);
            return null;
        }
        AddPanel(panel);
        return panel;
    }

    /// <summary>Closes the first registered T (it stays registered); none if there is none.</summary>
    public T? Close<T>() where T : IPanel
    {
        var panel = Get<T>();
        panel?.Close();
        return panel;
    }

    /// <summary>Unregisters the first registered T and destroys its object.</summary>
    public void Destroy<T>() where T : IPanel
    {
        var panel = Get<T>();
        if (panel is null) return;
        uIPanels.Remove(panel);
        World.Destroy(panel.GameObject);
    }

    /// <summary>Unregisters and destroys the registered T that lives on <paramref name="go"/>; nothing if it carries no T.</summary>
    public void Destroy<T>(GameObject go) where T : IPanel
    {
        if (go.GetComponent<T>() is null) return;
        DropDead();
        var panel = uIPanels.FirstOrDefault(p => p.GameObject == go);
        if (panel is null) return;
        uIPanels.Remove(panel);
        World.Destroy(go);
    }

    /// <summary>
    /// The active panel drawn on top: the highest canvas layer first, then the highest index among its
    /// siblings; on a tie the later registered wins. None when no panel is active.
    /// </summary>
    public IPanel? GetTheTopPanel()
    {
        DropDead();
        var layers = World.GetService<UiRenderSystem>()?.CollectLayers(World) ?? new UiRenderSystem().CollectLayers(World);
        IPanel? top = null;
        var topLayer = -1;
        var topIndex = -1;
        foreach (var p in uIPanels)
        {
            if (!p.GameObject.ActiveInHierarchy) continue;
            var layer = IndexOfLayer(layers, p.GameObject);
            var index = p.GameObject.GetSiblingIndex();
            if (layer > topLayer || (layer == topLayer && index >= topIndex))
            {
                top = p;
                topLayer = layer;
                topIndex = index;
            }
        }
        return top;
    }

    /// <summary>Destroys every registered panel's object and empties the list.</summary>
    public void Clear()
    {
        foreach (var p in uIPanels.ToArray())
        {
            if (!p.Destroyed) World.Destroy(p.GameObject);
        }
        uIPanels.Clear();
    }

    public override void Dispose()
    {
        Clear();
        base.Dispose();
    }

    private GameObject? Instantiate(string key, GameObject parent)
    {
        if (TemplateFactory is { } factory) return factory(key, parent);
        var start = key.IndexOf("Resources/", StringComparison.Ordinal);
        if (start < 0)
        {
            Log.Error("加载资源对象失败:" + key);
            return null;
        }
        var path = key[(start + "Resources/".Length)..];
        if (path.EndsWith(".prefab", StringComparison.Ordinal)) path = path[..^".prefab".Length];
        Log.Info("从Resources中加载:" + path);
        return UiTemplates.InstantiateBuiltIn(World, "Assets/Resources/" + path + ".prefab", parent);
    }

    private void DropDead() => uIPanels.RemoveAll(static p => p.Destroyed || p.GameObject.Destroyed);

    private static int IndexOfLayer(IReadOnlyList<Canvas> layers, GameObject go)
    {
        var canvas = go.GetComponentInParent<Canvas>();
        while (canvas is not null && !canvas.IsLayer) canvas = canvas.GameObject.Parent?.GetComponentInParent<Canvas>();
        if (canvas is null) return -1;
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i] == canvas) return i;
        }
        return -1;
    }
}
