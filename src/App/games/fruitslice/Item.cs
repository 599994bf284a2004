/*
 * Runs one thrown object of the round from launch to its return to the pool. OnEnable resets the
 * state of the last use, registers with the round and launches the body, so the position must be
 * set before activation. From then on BeHit reacts to hands by item type, while Update spins the
 * object, drives the boss's slow motion and timer, and removes what falls off the screen. Recycle
 * is the common way out. The boss shares its time scale, fixed step and camera moves with the
 * round.
 */
using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>A virus, bomb or boss: launched on activation, caught by a hand, back to the pool when done.</summary>
public sealed class Item : Component
{
    /// <summary>
    /// BeHit and Update treat the last two values specially; the first three share the default path
    /// of an ordinary catch.
    /// </summary>
    public enum ItemType
    {
        kabi = 0,
        kabi1 = 1,
        bd = 2,
        炸弹 = 3,
        Boss = 4,
    }

    public const string HitEffect = "Assets/Games/FruitSlice/Prefabs/Effect/Hit 13.prefab";
    public const string BombEffect = "Assets/Games/FruitSlice/Prefabs/Effect/Hit 15.prefab";
    public const string BossEffect = "Assets/Games/FruitSlice/Prefabs/Effect/Hit 2.prefab";
    public const string SliceEffect = "Assets/Games/FruitSlice/Prefabs/Effect/Slice.prefab";
    public const string ScoreSound = "Assets/Games/FruitSlice/Audios/得分.mp3";
    public const string BombSound = "Assets/Games/FruitSlice/Audios/爆炸.mp3";
    public const string BossSound = "Assets/Games/FruitSlice/Audios/boss boom.mp3";

    /// <summary>Below this height an item has left the screen.</summary>
    public const float FallOutY = -10f;

    public ItemType itemType;

    /// <summary>Launch strength.</summary>
    public float force = 500f;

    /// <summary>Launch tilt in degrees.</summary>
    public float angle = 18f;

    /// <summary>Points for catching it (for a bomb, what a hit adds).</summary>
    public int score;

    /// <summary>Seconds a boss lives.</summary>
    public float boosTime = 6f;

    /// <summary>Boss seconds left (real time).</summary>
    public float tempboosTime;

    /// <summary>
    /// Where the camera goes before the boss explodes; the first hit sets it to the boss's x and y.
    /// </summary>
    public Vector3 cameraPos = new(0, 0, -10);
    /// <summary>
    /// True only between camera moves: a boss hit during a move or shake still counts but starts no
    /// new shake.
    /// </summary>
    public bool cameraIsReady;

    private bool done;
    /// <summary>
    /// Set by the boss's first hit, which stops it in place; later hits only shake the camera.
    /// </summary>
    private bool frozen;
    private float spinLeft;
    private float spinSign;
    /// <summary>
    /// Slow-motion progress from 0 to 1. Negative means no ramping: −1 is off, −2 is fully slowed
    /// and held until EndSlowMotion.
    /// </summary>
    private float ramp = -1f;

    /// <summary>The item has acted (caught, exploded) and ignores further hits until reused.</summary>
    public bool Done => done;

    protected override void OnEnable()
    {
        done = false;
        frozen = false;
        tempboosTime = boosTime;
        cameraIsReady = false;
        var round = FruitSlice.Of(World);
        round?.Register(this);
        if (GetComponent<Rigidbody3D>() is { } body)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Velocity = Vector3.Zero;
            // Tilts the launch towards the middle: at x < 0 the turn is −18°, which makes up
            // (0.31, 0.95), so the item flies right.
            var tilt = (Pose.Of(this).Position.X < 0 ? -angle : angle) * MathF.PI / 180f;
            var up = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt));
            body.AddForce(up * (force / 30f), ForceMode3D.Impulse);
        }
        spinLeft = 3f;
        spinSign = Pose.Of(this).Position.X < 0 ? -1f : 1f;
        if (itemType == ItemType.Boss && round is not null)
        {
            // The unscaled step must be saved before the ramp starts, since Update scales from it
            // and EndSlowMotion restores it.
            round.fixedDeltaTime = World.Time.FixedDeltaTime;
            ramp = 0f;
        }
    }

    /// <summary>
    /// Also covers an item switched off without going through Recycle.
    /// </summary>
    protected override void OnDisable() => FruitSlice.Of(World)?.Unregister(this);

    /// <summary>Back to the pool (or destroyed when not pooled), frozen.</summary>
    public void Recycle()
    {
        if (GetComponent<Rigidbody3D>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        // A boss that was never hit is still slowing the game here, so its hold on time has to end
        // with it.
        if (itemType == ItemType.Boss) EndSlowMotion();
        FruitSlice.Of(World)?.Unregister(this);
        // With no pool, or one that does not take the object, the object is only switched off.
        if (ObjectPool.Of(World) is { } pool && pool.Recycle(GameObject)) return;
        GameObject.SetActive(false);
    }

    private void Explode()
    {
        // Runs after the camera move, during which the boss may have fallen out and been recycled;
        // without this check it would explode and be recycled twice.
        if (Destroyed || !GameObject.ActiveInHierarchy) return;
        World.GetService<ISoundPlayer>()?.PlaySound(BossSound, true);
        Effect(BossEffect, Pose.Of(this).Position);
        Recycle();
    }

    /// <summary>A hand hit it at <paramref name="point"/>.</summary>
    public void BeHit(Vector3 point)
    {
        var round = FruitSlice.Of(World);
        var sounds = World.GetService<ISoundPlayer>();
        switch (itemType)
        {
            case ItemType.炸弹:
                if (done) return;
                done = true;
                sounds?.PlaySound(BombSound, true);
                Effect(BombEffect, point);
                round?.BombHit(this, point);
                break;
            case ItemType.Boss:
                sounds?.PlaySound(ScoreSound, true);
                // The timer, not a hit, sets done for a boss, so it can be hit many times until
                // its seconds run out.
                if (done || tempboosTime < 0) return;
                if (!frozen)
                {
                    frozen = true;
                    if (GetComponent<Rigidbody3D>() is { } body)
                    {
                        body.Velocity = Vector3.Zero;
                        body.IsKinematic = true;
                    }
                    EndSlowMotion();
                    var at = Pose.Of(this).Position;
                    cameraPos = new Vector3(at.X, at.Y, -10);
                    // Moves the camera from z = −10 to −6, closer to the boss; shakes wait until
                    // the move reports its end.
                    if (round is not null) round.MoveCamera(new Vector3(at.X, at.Y, -6), () => cameraIsReady = true);
                    else cameraIsReady = true;
                }
                else if (cameraIsReady)
                {
                    cameraIsReady = false;
                    if (round is not null) round.ShakeCamera(FruitSlice.BossShakeSeconds, FruitSlice.BossShakeVibrato, () => cameraIsReady = true);
                    else cameraIsReady = true;
                }
                round?.AddHit();
                // One unit towards the camera, so the slash appears in front of the boss.
                Effect(SliceEffect, Pose.Of(this).Position - Vector3.UnitZ);
                break;
            default:
                if (done) return;
                // Set before anything else, so a second hand touching the same item scores
                // nothing.
                done = true;
                sounds?.PlaySound(ScoreSound, true);
                Effect(HitEffect, point);
                ScoreText(round, point);
                Recycle();
                round?.AddHit();
                round?.AddScore(score);
                break;
        }
    }

    /// <summary>
    /// Runs at the boss's first hit and again in Recycle; the second run just sets the saved step
    /// once more.
    /// </summary>
    private void EndSlowMotion()
    {
        ramp = -1f;
        if (FruitSlice.Of(World) is not { } round) return;
        round.ReleaseScale("boss");
        round.SetFixedStep(round.fixedDeltaTime);
    }

    /// <summary>"+score" on the main canvas where the hit is seen.</summary>
    private void ScoreText(FruitSlice? round, Vector3 point)
    {
        if (round?.mainCamera is not { Destroyed: false } cam || UIManager.Of(World)?.defaultCanvas is not { } canvas) return;
        if (ObjectPool.Of(World)?.Allocate(FloatText.Key, false) is not { } go) return;
        go.SetParent(canvas.GameObject);
        var v = cam.WorldToViewport(point);
        var size = canvas.RectTransform.Rect;
        // Scales viewport pixels to canvas units: x = 960 in a 1920 wide viewport lands at 640 on
        // a 1280 wide canvas. An unknown viewport size leaves the point as it is.
        var at = cam.ViewportSize.X > 0 && cam.ViewportSize.Y > 0
            ? new Vector2(v.X * size.Width / cam.ViewportSize.X, v.Y * size.Height / cam.ViewportSize.Y)
            : new Vector2(v.X, v.Y);
        go.SetActive(true);
        go.GetComponent<FloatText>()?.Show(ScoreText(), at);
    }

    private string? scoreText;
    private int scoreTextOf;

    /// <summary>"+" and the score, made again only when the score changed.</summary>
    private string ScoreText()
    {
        if (scoreText is null || scoreTextOf != score)
        {
            scoreText = "+" + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            scoreTextOf = score;
        }
        return scoreText;
    }

    /// <summary>
    /// Without a pool or an object for the key, nothing is shown. The position is set before
    /// activation so the effect starts in place.
    /// </summary>
    private void Effect(string key, Vector3 at)
    {
        if (ObjectPool.Of(World)?.Allocate(key, false) is not { } fx) return;
        Pose.Of(fx).Position = at;
        fx.SetActive(true);
    }

    protected override void Update()
    {
        // Unscaled time keeps the spin, the ramp and the boss's timer at their real length while
        // the boss slows the game.
        var real = Time.UnscaledDeltaTime;
        if (spinLeft > 0)
        {
            // Capping the last step at the time left makes the parts add up to exactly one turn
            // over 3 seconds.
            var step = MathF.Min(real, spinLeft);
            spinLeft -= step;
            Pose.Of(this).LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinSign * MathF.Tau * step / 3f);
        }
        if (itemType == ItemType.Boss && !done)
        {
            if (ramp >= 0 && FruitSlice.Of(World) is { } round)
            {
                ramp = MathF.Min(ramp + real, 1f);
                // Falls from 1 to 0.5 over one second: at ramp 0.5 the scale is 0.75. The fixed
                // step shrinks with it, so a step of 0.02 becomes 0.015 and physics stays as
                // smooth in real time.
                var scale = 1f - 0.5f * ramp;
                round.SetScale("boss", scale);
                round.SetFixedStep(round.fixedDeltaTime * scale);
                if (ramp >= 1f) ramp = -2f;
            }
            if (tempboosTime > 0) tempboosTime -= real;
            // A timer landing on exactly 0 explodes too.
            if (tempboosTime <= 0)
            {
                // Set before the camera moves, so hits on the way no longer count and the next
                // frame does not start the ending again.
                done = true;
                // The camera goes back first, then the boss explodes.
                if (FruitSlice.Of(World) is { } owner) owner.MoveCamera(cameraPos, Explode);
                else Explode();
                return;
            }
        }
        if (Pose.Of(this).Position.Y < FallOutY)
        {
            // Only ordinary items missed in Arcade cost a mistake; bombs and bosses just leave.
            // The mistake is added before the check so that the check can take it into account.
            if (FruitSlice.Of(World) is { gameModel: GameModel.Arcade } round && itemType != ItemType.炸弹 && itemType != ItemType.Boss)
            {
                round.mistakesNumAdd();
                round.ArcadeCheckForStop();
                Log.Info("病毒掉出屏幕");
            }
            Recycle();
        }
    }
}
