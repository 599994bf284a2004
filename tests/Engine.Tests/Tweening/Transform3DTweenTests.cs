/*
 * Exercises the tween shortcuts on Transform3D: moves, scales, rotations and shakes. Make supplies
 * a harness and a transform; each test then starts tweens, steps the harness frame by frame and
 * reads the transform back. Rotations are compared as a roll about z, folded by Normalise where
 * the sign or the number of turns is ambiguous. The last two tests cover which clock a tween
 * follows and how it ends along with its transform or object.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Tweening;

public class Transform3DTweenTests
{
    /// <summary>
    /// A sixtieth is not exact in binary, so summed frames drift slightly; mid-way checks need a
    /// tolerance and runs go some frames past the duration.
    /// </summary>
    private const double Frame = 1.0 / 60;

    private static (Harness H, Transform3D T) Make(GameObject? parent = null)
    {
        var h = new Harness();
        var o = parent is null ? h.Scene.CreateObject("Thing") : parent.CreateChild("Thing");
        return (h, o.AddComponent<Transform3D>());
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Turn about z in degrees of a rotation that is one about z.</summary>
    private static float Roll(Quaternion q) => EulerAngles.FromQuaternion(q).Z;

    [Fact]
    public void DOMoveLandsOnTheWorldPointUnderAMovedAndScaledParent()
    {
        var h = new Harness();
        var parent = h.Scene.CreateObject("Parent").AddComponent<Transform3D>();
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalScale = new Vector3(2);
        var t = parent.GameObject.CreateChild("Thing").AddComponent<Transform3D>();
        var completed = 0;

        t.DOMove(new Vector3(1, 2, 3), 0.5f).SetEase(Ease.OutQuad).OnComplete(() => completed++);
        h.Step(40, Frame);

        Near(new Vector3(1, 2, 3), t.Position);
        // The parent's offset and scale are undone: ((1, 2, 3) - (5, 0, 0)) / 2 = (-2, 1, 1.5).
        Near(new Vector3(-2, 1, 1.5f), t.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData("local move")]
    [InlineData("scale vector")]
    [InlineData("scale uniform")]
    public void LocalTweensGoLinearlyFromTheStartValueToTheEnd(string kind)
    {
        var (h, t) = Make();
        t.LocalPosition = new Vector3(1, 1, 1);
        t.LocalScale = new Vector3(1, 1, 1);
        Func<Vector3> read = kind == "local move" ? () => t.LocalPosition : () => t.LocalScale;
        var end = kind == "scale uniform" ? new Vector3(3) : new Vector3(3, -1, 5);
        var tween = kind switch
        {
            "local move" => t.DOLocalMove(end, 1f),
            "scale vector" => t.DOScale(end, 1f),
            _ => t.DOScale(3f, 1f),
        };
        tween.SetEase(Ease.Linear);

        h.Step(30, Frame); // half-way
        // Half-way to (3, -1, 5) is (2, 0, 3), and to (3, 3, 3) it is (2, 2, 2). The tolerance is
        // smaller than one frame's travel, so a tween running a frame early or late fails.
        Near(Vector3.Lerp(Vector3.One, end, 0.5f), read(), 0.05f);
        h.Step(40, Frame);
        Near(end, read());
    }

    [Theory]
    [InlineData(RotateMode3D.Fast, 270f, -45f, -90f)] // the short way round: a quarter backwards
    [InlineData(RotateMode3D.FastBeyond360, 270f, 135f, -90f)] // as given: three quarters forwards
    [InlineData(RotateMode3D.FastBeyond360, 720f, 0f, 0f)] // two full turns: the same orientation half-way
    public void DOLocalRotateTakesTheWayItsModeSays(RotateMode3D mode, float to, float halfWay, float atEnd)
    {
        var (h, t) = Make();
        var seen = new List<float>();
        t.DOLocalRotate(new Vector3(0, 0, to), 1f, mode).SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(Roll(t.LocalRotation)));

        h.Step(30, Frame);
        // Folding is needed because one orientation has several readings: a roll of 270 and one of
        // -90 are the same turn.
        Assert.Equal(halfWay, Normalise(Roll(t.LocalRotation)), 1f);
        h.Step(40, Frame);
        Assert.Equal(atEnd, Roll(t.LocalRotation), 0.5f);
        if (to == 720f)
        {
            // Every quarter of a turn is passed: the path covers the full circle, not a standstill.
            Assert.Contains(seen, a => MathF.Abs(Normalise(a) - 90f) < 10f);
            Assert.Contains(seen, a => MathF.Abs(MathF.Abs(Normalise(a)) - 180f) < 10f);
        }
    }

    /// <summary>
    /// Folds an angle into the range above -180 up to and including 180. The remainder keeps its
    /// sign, hence two corrections: 270 becomes -90, -270 becomes 90, and -180 becomes 180.
    /// </summary>
    private static float Normalise(float degrees)
    {
        var a = degrees % 360f;
        return a > 180f ? a - 360f : a <= -180f ? a + 360f : a;
    }

    [Fact]
    public void AnOvershootingEaseTurnsPastTheEndAndSettlesOnIt()
    {
        var (h, t) = Make();
        var most = 0f;
        t.DOLocalRotate(new Vector3(0, 0, 90), 0.5f).SetEase(Ease.OutBack)
            .OnUpdate(() => most = MathF.Max(most, Roll(t.LocalRotation)));
        h.Step(40, Frame);
        // OutBack peaks about a tenth past its end, near 99 degrees here, so 95 separates a true
        // overshoot from rounding around 90.
        Assert.True(most > 95f, $"largest angle {most}");
        Assert.Equal(90f, Roll(t.LocalRotation), 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DOShakePositionShakesOnTheClockItIsGivenAndEndsWhereItStarted(bool realTime)
    {
        var (h, t) = Make();
        var start = new Vector3(0, 0, -10);
        t.LocalPosition = start;
        h.World.Time.TimeScale = 0f; // a hit-stop
        var moved = false;
        t.DOShakePosition(0.2f, new Vector3(0.3f, 0.3f, 0f), vibrato: 20, seed: 5).SetUpdate(realTime)
            .OnUpdate(() => moved |= t.LocalPosition != start);

        h.Step(20, Frame);
        Assert.Equal(realTime, moved);
        // Holds in both cases for different reasons: the real-time shake has finished after 20
        // frames, about 0.33 s, while the game-time one has not moved.
        Assert.Equal(start, t.LocalPosition);
        // With time stopped, the game-time tween is still registered under the transform; the
        // real-time one has ended and is gone.
        Assert.Equal(realTime, !Tweens.IsTweening(h.World, t));
    }

    [Fact]
    public void TweensDieWithTheirObjectAndAreKilledByTheTransform()
    {
        var (h, t) = Make();
        var other = h.Scene.CreateObject("Other").AddComponent<Transform3D>();
        t.DOLocalMove(new Vector3(10, 0, 0), 1f);
        t.DOScale(2f, 1f);
        var otherMove = other.DOLocalMove(new Vector3(10, 0, 0), 1f);
        h.Step(10, Frame);

        // No id was set, yet the transform itself finds both of its tweens; the returned count
        // leaves out the move on the other object.
        Assert.Equal(2, Tweens.Kill(h.World, t));
        var stoppedAt = t.LocalPosition;
        h.Step(10, Frame);
        Assert.Equal(stoppedAt, t.LocalPosition);

        var killed = false;
        otherMove.OnKill(() => killed = true);
        // The test sets no link itself, so this shows that the shortcut ties its tween to the
        // transform's object.
        h.World.Destroy(other.GameObject);
        h.Step(2, Frame);
        Assert.True(killed);
    }
}
