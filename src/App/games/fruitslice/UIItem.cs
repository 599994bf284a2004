using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// A practice virus of the teaching panel: the hands test it against their canvas point, and a catch bursts
/// at the hit point, plays the score sound, hides it and counts one step of the teaching. It can be caught once
/// per showing.
/// </summary>
public sealed class UIItem : Component
{
    public const string HitEffect = "Assets/Games/FruitSlice/Prefabs/Effect/Hit 13.prefab";

    public const string HitSound = "Assets/Games/FruitSlice/Audios/得分.mp3";

    /// <summary>The teaching panel it belongs to.</summary>
    public UITeach? teach;

    private bool caught;

    public void Init(UITeach panel) => teach = panel;

    /// <summary>Raised once per showing when a hand catches it.</summary>
    public event Action<UIItem>? Caught;

    /// <summary>True while it is shown and not yet caught.</summary>
    public bool IsCatchable => !caught && GameObject.ActiveInHierarchy;

    /// <summary>True when <paramref name="canvasPoint"/> (canvas pixels, origin top-left) lies on this shown practice virus.</summary>
    public bool HitTest(Vector2 canvasPoint) =>
        IsCatchable && GetComponent<RectTransform>() is { } rt && rt.ContainsScreenPoint(canvasPoint);

    /// <summary>A hand caught it at the world point <paramref name="point"/>: the burst there, the score sound,
    /// hidden, and the teaching panel one step on. Nothing while hidden or already caught.</summary>
    public void BeHit(Vector3 point)
    {
        if (!IsCatchable) return;
        caught = true;
        if (ObjectPool.Of(World)?.Allocate(HitEffect, true) is { } burst)
        {
            var t = burst.GetComponent<Transform3D>() ?? burst.AddComponent<Transform3D>();
            t.Position = point;
        }
        else
        {
            Log.Info("practice virus: no hit effect to show");
        }
        World.GetService<ISoundPlayer>()?.PlaySound(HitSound, true);
        GameObject.SetActive(false);
        Caught?.Invoke(this);
        if (teach is { Destroyed: false } panel) panel.step += 1;
    }

    // Each showing may be caught once.
    protected override void OnEnable() => caught = false;
}
