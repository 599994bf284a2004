/*
 * Checks how a hand's key points in a camera picture reach the game and when a moving hand hits
 * something. The mapping tests follow a point from picture to canvas, then along a camera ray to
 * the plane z = 0. The knife tests feed canvas samples to OnDrag and step the world between them,
 * because speed comes from distance over elapsed time. MakeCamera supplies the camera here and in
 * the round tests.
 */
using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;

namespace Zumvo.Tests.Fruit;

public sealed class HandMappingTests
{
    /// <summary>
    /// Cover scales by the larger of the two side ratios and centres the result, so the overflow
    /// shows as a negative offset. For 1080 x 2340 the ratios are 1.5 and 1.828125, the width is
    /// 720 * 1.828125 = 1316.25, and x is (1080 - 1316.25) / 2 = -118.125.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1080, 2340, -118.125, 0, 1316.25, 2340)]
    [InlineData(1920, 1080, 0, -1166.6666, 1920, 3413.3333)]
    public void CoverFillsTheCanvasCentred(float w, float h, float x, float y, float rw, float rh)
    {
        var r = HandMapping.Cover(new Vector2(720, 1280), new Vector2(w, h));
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(rw, r.Width, 2);
        Assert.Equal(rh, r.Height, 2);
    }

    /// <summary>
    /// At scale 1.5, picture x 100 lands at 1080 - 100 * 1.5 = 930. A second Update replaces the
    /// layout completely: the picture's origin then lies at the right edge and above the canvas.
    /// </summary>
    [Fact]
    public void KeyPointsFollowTheLayoutAfterAResize()
    {
        var m = new HandMapping();
        var picture = new Vector2(720, 1280);
        m.Update(picture, HandMapping.Cover(picture, new(1080, 1920)), new(1080, 1920));
        Assert.Equal(new Vector2(540, 960), m.ToCanvas(new Vector2(360, 640)));
        Assert.Equal(new Vector2(930, 300), m.ToCanvas(new Vector2(100, 200))); // mirrored as the picture is shown
        m.Update(picture, HandMapping.Cover(picture, new(1920, 1080)), new(1920, 1080));
        Assert.Equal(new Vector2(960, 540), m.ToCanvas(new Vector2(360, 640)));
        var top = m.ToCanvas(Vector2.Zero);
        Assert.Equal(1920, top.X, 2);
        Assert.Equal(-1166.67f, top.Y, 1);
    }

    [Fact]
    public void TheHandSitsAThirdOfTheForearmBeyondTheWrist()
    {
        var m = new HandMapping();
        m.Update(new(720, 1280), new RectF(0, 0, 720, 1280), new(720, 1280));
        // The result is 400 + 0.333 * 300 = 499.9, so an exact third (500.0) would fail at one
        // decimal. X is mirrored: 720 - 100 = 620.
        var p = m.HandPoint(new Vector2(100, 100), new Vector2(100, 400));
        Assert.Equal(620, p.X, 3);
        Assert.Equal(499.9f, p.Y, 1);
    }

    /// <summary>
    /// At distance 10 half the visible height is 10 * tan(40°) = 8.39, and half the width is 8.39 *
    /// 720 / 1280 = 4.72. X is compared by size alone, y with its sign.
    /// </summary>
    [Theory]
    [InlineData(360, 640, 0, 0)]
    [InlineData(0, 640, 4.7, 0)]
    [InlineData(360, 0, 0, 8.39)]
    public void CanvasPointsMeetThePlaneZeroThroughTheCamera(float cx, float cy, float ax, float ay)
    {
        var w = new TestWorld();
        var cam = MakeCamera(w);
        var m = new HandMapping();
        m.Update(new(720, 1280), new RectF(0, 0, 720, 1280), new(720, 1280));
        var p = HandMapping.OnPlane(m.Ray(cam, new Vector2(cx, cy)));
        Assert.Equal(0f, p.Z);
        Assert.Equal(ax, MathF.Abs(p.X), 1);
        Assert.Equal(ay, p.Y, 1);
    }

    internal static Camera3D MakeCamera(TestWorld w)
    {
        var go = w.Scene.CreateObject("Camera");
        var t = go.GetComponent<Transform3D>() ?? go.AddComponent<Transform3D>();
        t.Position = new Vector3(0, 0, -10);
        // The half turn makes the camera face +z; without it the plane z = 0 would lie behind a
        // camera at z = -10.
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var cam = go.AddComponent<Camera3D>();
        cam.FieldOfView = 80f;
        cam.ViewportSize = new Vector2(720, 1280);
        return cam;
    }
}

public sealed class KnifeTests
{
    private readonly RoundFixture f = new(GameModel.Target);
    private readonly Knife knife;

    public KnifeTests()
    {
        f.Round.mainCamera = HandMappingTests.MakeCamera(f.W);
        // Picture, rectangle and canvas share one size, so a canvas pixel equals a picture pixel
        // in these tests.
        f.Round.Mapping.Update(new(720, 1280), new RectF(0, 0, 720, 1280), new(720, 1280));
        knife = f.Round.knifes[0]!;
        f.Playing();
    }

    private Vector2 CanvasOf(Vector3 world) => new(f.Round.mainCamera!.WorldToViewport(world).X, f.Round.mainCamera.WorldToViewport(world).Y);

    /// <summary>
    /// The limit is inclusive: 62.5 px in 0.0625 s is 1000 px/s, while 62.4375 px gives 999. These
    /// are binary fractions, so rounding cannot blur the boundary.
    /// </summary>
    [Theory]
    [InlineData(62.4375f, false)]
    [InlineData(62.5f, true)]
    public void OnlyAMoveOfAtLeastAThousandPixelsASecondCatches(float distance, bool caught)
    {
        var virus = f.Add(Item.ItemType.kabi, new Vector3(0, 0, 0));
        f.W.World.Time.TimeScale = 1;
        var centre = CanvasOf(Vector3.Zero);
        knife.OnDrag(centre - new Vector2(distance, 0));
        f.W.Step(1, 0.0625);
        knife.OnDrag(centre);
        Assert.Equal(caught, !virus.GameObject.ActiveSelf);
        Assert.Equal(caught ? 1 : 0, f.Round.onceBDKill);
    }

    /// <summary>
    /// The two samples lie 100 px to either side of the virus, so it is the point halfway between
    /// them that falls on its centre. The speed is 200 / 0.0625 = 3200 px/s, well over the limit.
    /// </summary>
    [Fact]
    public void AFastSweepCatchesAVirusAtItsMidpoint()
    {
        var virus = f.Add(Item.ItemType.kabi, new Vector3(0, 0, 0));
        var centre = CanvasOf(Vector3.Zero);
        knife.OnDrag(centre - new Vector2(100, 0));
        f.W.Step(1, 0.0625);
        knife.OnDrag(centre + new Vector2(100, 0));
        Assert.False(virus.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The clock is not stepped between the samples, so 500 px are covered in zero time. The speed
    /// must be 0 here, since a plain division would give infinity.
    /// </summary>
    [Fact]
    public void NoTimeBetweenSamplesIsNoMove()
    {
        knife.OnDrag(new Vector2(100, 100));
        knife.OnDrag(new Vector2(600, 100));
        Assert.Equal(0f, knife.dragSpeed);
        Assert.True(float.IsFinite(knife.dragSpeed));
    }

    /// <summary>
    /// Four sweeps cross the bomb's place, yet 100 - 10 = 90 shows a single deduction.
    /// </summary>
    [Fact]
    public void ABombSweptBackAndForthCostsOnceAndIsCleared()
    {
        f.Round.AddScore(100);
        f.Add(Item.ItemType.炸弹, Vector3.Zero, score: -10);
        var centre = CanvasOf(Vector3.Zero);
        knife.OnDrag(centre - new Vector2(100, 0));
        for (var i = 0; i < 4; i++)
        {
            f.W.Step(1, 0.0625);
            knife.OnDrag(centre + new Vector2(i % 2 == 0 ? 100 : -100, 0));
        }
        Assert.Equal(90, f.Round.BDScore);
        Assert.Empty(f.Round.ActiveItems);
    }

    [Fact]
    public void AHandNeverHitsTheSameObjectTwiceInARowButTheOtherHandCan()
    {
        var boss = f.Add(Item.ItemType.Boss, Vector3.Zero);
        f.W.Step(1, 0.5);
        var centre = CanvasOf(Vector3.Zero);
        // Short fast sweeps (1280 px/s) that end on the boss.
        knife.OnDrag(centre - new Vector2(20, 0));
        f.W.Step(1, 0.03125);
        knife.OnDrag(centre + new Vector2(20, 0));
        Assert.Equal(1, f.Round.onceBDKill);
        Assert.Equal(boss.GameObject, knife.lastHit);
        var other = f.Round.knifes[1]!;
        other.OnDrag(centre + new Vector2(0, 20));
        f.W.Step(1, 0.03125);
        other.OnDrag(centre - new Vector2(0, 20));
        Assert.Equal(2, f.Round.onceBDKill);
        f.W.Step(1, 0.0625);
        // This sample points away from the boss, which empties the hand's memory of its last hit.
        knife.OnDrag(new Vector2(700, 50));
        Assert.Null(knife.lastHit);
    }
}
