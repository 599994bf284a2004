using System.Numerics;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// An energy ball: it waits at the player's hands while it charges (<see cref="DOScale"/>), then flies along its
/// forward axis (<see cref="Attack"/>). Past the burst line it bursts on the monster; a ball that leaves the arena
/// camera's view goes back to the pool without bursting.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>Where a ball waits while it charges.</summary>
    public static readonly Vector3 StartPosition = new(-18f, 12f, 65f);

    /// <summary>World z past which a flying ball bursts.</summary>
    public const float BurstZ = 112f;

    /// <summary>Size of a fully charged ball, world units on every axis.</summary>
    public const float FullSize = 10f;

    public const string ExplosionSound = Squat.Audios + "etfx_explosion_plasma.wav";

    private Transform3D transform3D = null!;

    /// <summary>Flight speed in scene units per second along the ball's forward axis.</summary>
    public float speed = 15f;

    /// <summary>The ball is flying.</summary>
    public bool attack;

    /// <summary>1 for a fully charged ball, 0.5 for any other.</summary>
    public float damage;

    protected override void Awake() => transform3D = GetComponent<Transform3D>() ?? GameObject.AddComponent<Transform3D>();

    protected override void OnEnable()
    {
        attack = false;
        transform3D.Position = StartPosition;
        Squat.Of(World)?.TrackBall(GameObject);
    }

    protected override void OnDisable()
    {
        attack = false;
        Squat.Of(World)?.ForgetBall(GameObject);
    }

    /// <summary>The charge so far as a rate of a full charge: damage 1 at exactly 1, else 0.5; size 10 × max(rate, 0.25).</summary>
    public void DOScale(float rate)
    {
        damage = rate == 1f ? 1f : 0.5f;
        transform3D.LocalScale = new Vector3(FullSize * Math.Max(rate, 0.25f));
    }

    /// <summary>Launches the ball: it flies from now on and the round lowers the monster's health.</summary>
    public void Attack()
    {
        attack = true;
        Squat.Of(World)?.BallLaunched(damage);
    }

    protected override void Update()
    {
        if (!attack) return;
        var position = transform3D.Position + transform3D.Forward * speed * Time.DeltaTime;
        transform3D.Position = position;
        var round = Squat.Of(World);
        if (position.Z > BurstZ)
        {
            attack = false;
            Burst(round, position);
        }
        else if (round?.ViewCamera is { IsActiveAndEnabled: true } camera && !InView(camera, position))
        {
            attack = false;
            if (round is not null) round.Recycle(GameObject);
            else GameObject.SetActive(false);
        }
    }

    private void Burst(Squat? round, Vector3 position)
    {
        var size = transform3D.LocalScale;
        if (round is null)
        {
            GameObject.SetActive(false);
            return;
        }
        round.Recycle(GameObject);
        round.SpawnEffect(Squat.BoomKey, position, size);
        if (round.enemy is { Destroyed: false, hitBoxEnabled: true } target)
        {
            target.BeHit(damage);
            World.GetService<Plinth.ISoundPlayer>()?.PlaySound(ExplosionSound, true);
        }
    }

    /// <summary>True while <paramref name="position"/> is in front of <paramref name="camera"/> and inside its viewport.</summary>
    public static bool InView(Camera3D camera, Vector3 position)
    {
        var p = camera.WorldToViewport(position);
        var size = camera.ViewportSize;
        return p.Z > 0f && p.X >= 0f && p.Y >= 0f && p.X <= size.X && p.Y <= size.Y;
    }
}
