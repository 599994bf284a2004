using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>One hand: follows canvas points, measures its speed on real time and hits what a fast move passes.</summary>
public sealed class Knife : Component
{
    public const string SwingSound = "Assets/Games/FruitSlice/Audios/挥动.mp3";

    /// <summary>Speed in canvas pixels a second from which a move catches.</summary>
    public const float HitSpeed = 1000f;

    /// <summary>Speed from which a move counts for the swing sound.</summary>
    public const float SwingSpeed = 2000f;

    /// <summary>Hand index, 0 or 1.</summary>
    public int fingerId;

    /// <summary>The visible hand.</summary>
    public GameObject? handle;

    /// <summary>The hand's trail.</summary>
    public GameObject? fx;

    /// <summary>What this hand hit last; the same hand never hits it twice in a row.</summary>
    public GameObject? lastHit;

    public Vector2 dragPoint;
    public double dragTime;
    public float dragDeltaTime;
    public float dragDistance;
    public float dragSpeed;
    public Vector2 dragDir;
    public float dot;

    private bool shown;

    /// <summary>The hand is tracked and shown.</summary>
    public bool Shown => shown;

    /// <summary>The hand moved to <paramref name="position"/> (canvas pixels, origin top-left).</summary>
    public void OnDrag(Vector2 position)
    {
        var now = Time.RealNow;
        if (!shown)
        {
            SetShown(true);
            fx?.SetActive(false);
            dragPoint = position;
            dragTime = now;
            return;
        }
        var previous = dragPoint;
        Measure(position, now);
        RayTest((previous + position) * 0.5f);
        RayTest(position);
    }

    /// <summary>The hand was lost.</summary>
    public void OnDragEnd() => SetShown(false);

    protected override void OnDisable() => SetShown(false);

    private void SetShown(bool on)
    {
        shown = on;
        handle?.SetActive(on);
        if (!on) fx?.SetActive(false);
    }

    private void Measure(Vector2 position, double now)
    {
        dragDeltaTime = (float)(now - dragTime);
        dragDistance = Vector2.Distance(dragPoint, position);
        // No time between samples: no move to speak of.
        dragSpeed = dragDeltaTime > 0 ? dragDistance / dragDeltaTime : 0f;
        if (dragSpeed > SwingSpeed && position != dragPoint)
        {
            var dir = Vector2.Normalize(position - dragPoint);
            dot = Vector2.Dot(dir, dragDir);
            dragDir = dir;
            if (dot < 0) World.GetService<ISoundPlayer>()?.PlaySound(SwingSound, true);
        }
        dragTime = now;
        dragPoint = position;
    }

    private void RayTest(Vector2 canvasPoint)
    {
        var round = FruitSlice.Of(World);
        var camera = round?.mainCamera;
        if (round is not null && camera is { Destroyed: false })
        {
            Pose.Of(this).Position = HandMapping.OnPlane(round.Mapping.Ray(camera, canvasPoint));
        }
        fx?.SetActive(true);
        if (dragSpeed < HitSpeed || round is null) return;
        // No copy of the list: a catch may change it, and the loop ends at the first catch.
        var practices = round.PracticeItems;
        for (var i = 0; i < practices.Count; i++)
        {
            var practice = practices[i];
            if (practice is { Destroyed: false } && practice.HitTest(canvasPoint))
            {
                practice.BeHit(Pose.Of(this).Position);
                return;
            }
        }
        if (camera is not { Destroyed: false }) return;
        var ray = round.Mapping.Ray(camera, canvasPoint);
        if (!Physics3D.Of(World).Raycast(ray, out var hit) || hit.Collider.GameObject.GetComponentInParent<Item>() is not { } item)
        {
            lastHit = null;
            return;
        }
        if (item.GameObject == lastHit) return;
        lastHit = item.GameObject;
        item.BeHit(hit.Point);
    }
}
