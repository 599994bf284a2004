using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Builds UI objects in code, fluently: each builder wraps one object with a <see cref="RectTransform"/> and
/// sets its rect values, flags, components and children.
/// <code>
/// UiBuilder.Create(canvas, "Panel").Stretch().With&lt;CanvasGroup&gt;(g => g.Alpha = 0.5f)
///     .Child("Title", t => t.Anchors(0, 1, 1, 1).Pivot(0.5f, 1).Size(0, 120));
/// </code>
/// </summary>
public sealed class UiBuilder
{
    private UiBuilder(GameObject gameObject)
    {
        GameObject = gameObject;
        Rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The object being built.</summary>
    public GameObject GameObject { get; }

    /// <summary>Its rect transform.</summary>
    public RectTransform Rect { get; }

    /// <summary>A new child of <paramref name="parent"/> with a rect transform.</summary>
    public static UiBuilder Create(GameObject parent, string name) => new(parent.CreateChild(name));

    /// <summary>A new root object of the world's active scene with a rect transform.</summary>
    public static UiBuilder CreateRoot(World world, string name) => new(world.CreateObject(name));

    /// <summary>Wraps an existing object, adding a rect transform when it has none.</summary>
    public static UiBuilder For(GameObject gameObject) => new(gameObject);

    /// <summary>Sets both anchors as fractions of the parent's rectangle.</summary>
    public UiBuilder Anchors(float minX, float minY, float maxX, float maxY)
    {
        Rect.AnchorMin = new Vector2(minX, minY);
        Rect.AnchorMax = new Vector2(maxX, maxY);
        return this;
    }

    /// <summary>Puts both anchors on one point of the parent (0..1 on each axis).</summary>
    public UiBuilder Anchor(float x, float y) => Anchors(x, y, x, y);

    /// <summary>Sets the pivot as a fraction of the object's own size.</summary>
    public UiBuilder Pivot(float x, float y)
    {
        Rect.Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Sets the anchored position (the pivot's offset from the anchor reference point).</summary>
    public UiBuilder Position(float x, float y)
    {
        Rect.AnchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>Sets the size delta (the size beyond the anchors' span; the size itself for point anchors).</summary>
    public UiBuilder Size(float width, float height)
    {
        Rect.SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Sets the local scale.</summary>
    public UiBuilder Scale(float x, float y, float z = 1f)
    {
        Rect.LocalScale = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Sets the rotation in degrees, counter-clockwise.</summary>
    public UiBuilder Rotation(float degrees)
    {
        Rect.LocalRotation = degrees;
        return this;
    }

    /// <summary>Fills the parent's rectangle, inset by the given margins, whatever the pivot.</summary>
    public UiBuilder Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var pivot = Rect.Pivot;
        Rect.AnchorMin = Vector2.Zero;
        Rect.AnchorMax = Vector2.One;
        Rect.SizeDelta = new Vector2(-(left + right), -(bottom + top));
        Rect.AnchoredPosition = new Vector2(left * (1 - pivot.X) - right * pivot.X, bottom * (1 - pivot.Y) - top * pivot.Y);
        return this;
    }

    /// <summary>Sets the object's own active flag.</summary>
    public UiBuilder Active(bool active)
    {
        GameObject.SetActive(active);
        return this;
    }

    /// <summary>Sets the object's tag.</summary>
    public UiBuilder Tag(string tag)
    {
        GameObject.Tag = tag;
        return this;
    }

    /// <summary>
    /// Adds a new <typeparamref name="T"/>. <paramref name="configure"/> runs before the component is attached,
    /// so its Awake and OnEnable see the values; it must not reach the component's object.
    /// </summary>
    public UiBuilder With<T>(Action<T>? configure = null) where T : Component, new() => With(out T _, configure);

    /// <summary>As <see cref="With{T}(Action{T})"/>, handing out the added component.</summary>
    public UiBuilder With<T>(out T component, Action<T>? configure = null) where T : Component, new()
    {
        component = new T();
        configure?.Invoke(component);
        GameObject.AddComponent(component);
        return this;
    }

    /// <summary>A builder for a new child of this object.</summary>
    public UiBuilder Child(string name) => Create(GameObject, name);

    /// <summary>Adds a child and builds it with <paramref name="build"/>; returns this builder.</summary>
    public UiBuilder Child(string name, Action<UiBuilder> build)
    {
        build(Child(name));
        return this;
    }
}
