using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Keeps its object's <see cref="RectTransform"/> over a point of the 3D world: each LateUpdate, the position of
/// <see cref="Target"/> plus <see cref="Offset"/> (world units) is seen through <see cref="Camera"/> and the
/// rect's pivot is moved onto that point of the canvas it lives in (the camera's viewport is taken to fill the
/// canvas). Without a camera set, the first active <see cref="Camera3D"/> of the world (lowest depth) is used.
/// While the point is behind the camera the rect stays where it was, and a <see cref="CanvasGroup"/> on the
/// object, if any, is faded to 0 and given back its alpha once the point is in front again. Nothing happens
/// without a target or a camera.
/// </summary>
public sealed class WorldAnchor : Component
{
    private readonly List<Camera3D> found = [];
    private Camera3D? fallback;
    private float? hiddenAlpha;

    /// <summary>The 3D object followed, or none.</summary>
    public Transform3D? Target { get; set; }

    /// <summary>The camera the point is seen through, or none for the world's first active camera.</summary>
    public Camera3D? Camera { get; set; }

    /// <summary>Offset from the target's position, in world units (world axes).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>True while the followed point is behind the camera (the rect is left where it was).</summary>
    public bool IsBehind { get; private set; }

    /// <summary>The canvas pixel (origin top-left, y down) the rect was last moved to.</summary>
    public Vector2 ScreenPoint { get; private set; }

    /// <summary>Moves the rect now (LateUpdate does this every frame); false when nothing could be placed.</summary>
    public bool Refresh()
    {
        var rect = GetComponent<RectTransform>();
        var target = Target;
        var camera = Camera is { IsActiveAndEnabled: true } set ? set : FindCamera();
        if (rect is null || target is null || target.Destroyed || camera is null) return false;
        var parent = rect.ParentRect;
        if (parent is null) return false;

        var seen = camera.WorldToViewport(target.Position + Offset);
        if (!(seen.Z > 0f) || !float.IsFinite(seen.X) || !float.IsFinite(seen.Y))
        {
            Hide();
            return false;
        }
        Show();
        var viewport = camera.ViewportSize;
        var canvas = rect.Root.Size;
        var point = new Vector2(
            viewport.X > 0 ? seen.X / viewport.X * canvas.X : 0f,
            viewport.Y > 0 ? seen.Y / viewport.Y * canvas.Y : 0f);
        if (parent.ScreenToLocal(point) is not { } local) return false;
        rect.LocalPosition = local;
        ScreenPoint = point;
        return true;
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Refresh();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Show();
        fallback = null;
    }

    private void Hide()
    {
        IsBehind = true;
        if (hiddenAlpha is not null || GetComponent<CanvasGroup>() is not { } group) return;
        hiddenAlpha = group.Alpha;
        group.Alpha = 0f;
    }

    private void Show()
    {
        IsBehind = false;
        if (hiddenAlpha is not { } alpha) return;
        hiddenAlpha = null;
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }

    // The search walks the scene tree, so its result is kept while that camera stays active.
    private Camera3D? FindCamera()
    {
        if (fallback is { IsActiveAndEnabled: true }) return fallback;
        fallback = null;
        var scenes = World.Scenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].RootObjects;
            for (var j = 0; j < roots.Count; j++)
            {
                found.Clear();
                roots[j].GetComponentsInChildren(found);
                for (var k = 0; k < found.Count; k++)
                {
                    var c = found[k];
                    if (c.IsActiveAndEnabled && (fallback is null || c.Depth < fallback.Depth)) fallback = c;
                }
            }
        }
        found.Clear();
        return fallback;
    }
}
