namespace Zumvo.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, an active flag, children and components.
/// It is active in the hierarchy when it and every ancestor are active and its scene is loaded.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private bool isActiveSelf = true;

    internal GameObject(World world, Scene scene, string name, GameObject? parent)
    {
        World = world;
        Scene = scene;
        Name = name;
        Parent = parent;
    }

    /// <summary>Name of the object; children are found by it.</summary>
    public string Name { get; set; }

    /// <summary>Free tag text used to recognise objects ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    public World World { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; private set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => isActiveSelf;

    /// <summary>Whether the object takes part in the frame: active itself, under active parents, scene loaded.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True after <see cref="World.Destroy(GameObject)"/>.</summary>
    public bool Destroyed { get; private set; }

    /// <summary>Sets the own active flag; components below react with OnEnable/OnDisable (and first Awake).</summary>
    public void SetActive(bool value)
    {
        if (Destroyed || isActiveSelf == value) return;
        isActiveSelf = value;
        World.RefreshHierarchy(this);
    }

    /// <summary>Creates a child object (active).</summary>
    public GameObject CreateChild(string childName)
    {
        var child = new GameObject(World, Scene, childName, this);
        children.Add(child);
        World.RefreshHierarchy(child);
        return child;
    }

    /// <summary>Moves the object under a new parent (or to the root of its scene), keeping its active flag.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (Destroyed || newParent == Parent) return;
        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        }
        if (Parent is null) Scene.RemoveRoot(this); else Parent.children.Remove(this);
        Parent = newParent;
        if (newParent is null) Scene.AddRoot(this);
        else
        {
            newParent.children.Add(this);
            SetScene(newParent.Scene);
        }
        World.RefreshHierarchy(this);
    }

    /// <summary>Position among the parent's children (or the scene's roots).</summary>
    public int GetSiblingIndex() => Parent is null ? Scene.IndexOfRoot(this) : Parent.children.IndexOf(this);

    /// <summary>Moves the object to the end of its siblings (drawn last, on top).</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) { Scene.RemoveRoot(this); Scene.AddRoot(this); }
        else { Parent.children.Remove(this); Parent.children.Add(this); }
    }

    /// <summary>Adds a component; it is awoken and enabled at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (Destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        if (component.GameObject is not null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        components.Add(component);
        World.AttachComponent(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or implementing it), or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            if (node.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and below, depth first, into <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
        foreach (var child in children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The descendant at a slash-separated path of names ("Main/Button"), or none.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.children.FirstOrDefault(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";

    internal void UpdateActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void MarkDestroyed() => Destroyed = true;

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void DetachFromParent()
    {
        if (Parent is null) Scene.RemoveRoot(this); else Parent.children.Remove(this);
    }

    internal void MoveToScene(Scene scene)
    {
        if (Parent is not null || scene == Scene) return;
        Scene.RemoveRoot(this);
        scene.AddRoot(this);
        SetScene(scene);
    }

    private void SetScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetScene(scene);
    }
}
