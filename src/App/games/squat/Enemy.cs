using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// The monster of one group. A ball's arrival counts through the round's health: while health is left the
/// monster recoils ("Hit"); when the health read was already 0 it dies ("Death"), fades out over 1 s and goes back
/// to the pool. Its hit box (the flag and any colliders under it) goes off at its death; it becomes opaque and
/// hittable again whenever it becomes active.
/// </summary>
public sealed class Enemy : Component
{
    public const string HitTrigger = "Hit";
    public const string DeathTrigger = "Death";

    /// <summary>Seconds of game time the death fade takes.</summary>
    public const float FadeSeconds = 1f;

    /// <summary>Where a monster stands: in front of the player, facing it.</summary>
    public static readonly System.Numerics.Vector3 Position = new(-18f, 0f, 124f);

    private readonly List<MeshRenderer3D> renderers = [];
    private readonly List<Collider3D> colliders = [];
    private Animator3D? animator;
    private float fade = -1f;

    /// <summary>Balls may hit the monster; off from its death on.</summary>
    public bool hitBoxEnabled = true;

    /// <summary>True from the death until the monster went back to the pool.</summary>
    public bool IsDying => fade >= 0f;

    protected override void Awake() => animator = GetComponent<Animator3D>() ?? GameObject.GetComponentInChildren<Animator3D>(true);

    protected override void OnEnable()
    {
        fade = -1f;
        SetHitBox(true);
        SetAlpha(1f);
    }

    /// <summary>A ball of <paramref name="damage"/> arrived.</summary>
    public void BeHit(float damage)
    {
        if (!hitBoxEnabled) return;
        var round = Squat.Of(World);
        var health = round?.BallArrived(damage) ?? 1f;
        if (health > 0f)
        {
            animator?.SetTrigger(HitTrigger);
            return;
        }
        SetHitBox(false);
        animator?.SetTrigger(DeathTrigger);
        fade = 0f;
    }

    protected override void Update()
    {
        if (fade < 0f) return;
        fade += Time.DeltaTime;
        SetAlpha(Math.Max(0f, 1f - fade / FadeSeconds));
        if (fade < FadeSeconds) return;
        fade = -1f;
        if (Squat.Of(World) is { } round) round.EnemyGone(this);
        else GameObject.SetActive(false);
    }

    private void SetHitBox(bool on)
    {
        hitBoxEnabled = on;
        colliders.Clear();
        GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders) c.Enabled = on;
    }

    private void SetAlpha(float alpha)
    {
        renderers.Clear();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.Material.Alpha = alpha;
    }
}
