/*
 * Drives BodyCrop without a model: painted joints go straight into a CocoPose, Accept judges them
 * as a sighting, and Window tells which square the next frame would be looked at through. See
 * performs one such frame and Settle repeats it before reading the window. The crop, the pose and
 * the time are shared by these helpers, so each call continues from the state the calls before it
 * left. The tests check where the window lies, how fast it changes and when another person is let
 * in.
 */
using Zumvo.Detector.Analysis;
using Zumvo.Detector.Pose;
using Zumvo.Detector.Tests.Fixtures;

namespace Zumvo.Detector.Tests.Pose;

/// <summary>The crop's window and lock from given points (no model): where it goes, how it moves, whom it keeps.</summary>
public sealed class BodyCropTests
{
    private const double Frame = 1.0 / 30;

    private readonly BodyCrop crop = new();
    private readonly CocoPose pose = new();
    /// <summary>
    /// Only See moves this on, by one frame a call, so the crop's hold and lock times are measured
    /// here in numbers of See calls.
    /// </summary>
    private double time;

    // Two sightings in a row of the painted person's joints in a picture of the given size.
    private (float X, float Y, float Side) Settle(PersonPose person, int width, int height, int frames = 2, float confidence = 0.9f)
    {
        for (var i = 0; i < frames; i++) See(person, width, height, confidence);
        return crop.Window(width, height);
    }

    private bool See(PersonPose? person, int width, int height, float confidence = 0.9f, bool upperBody = false)
    {
        // A null person leaves the pose cleared, which stands for a frame with nobody in it. With
        // upperBody the joints from the hips onward get confidence 0 but keep their positions. The
        // result is the crop's verdict, true when it takes the points as the player's.
        time += Frame;
        pose.Clear();
        if (person is not null)
        {
            var joints = PersonPicture.Joints(person);
            for (var k = 0; k < CocoPose.PointCount; k++)
                pose.Set(k, joints[k].X, joints[k].Y, upperBody && k >= CocoPose.LeftHip ? 0 : confidence);
        }
        return crop.Accept(pose, width, height, time);
    }

    public static TheoryData<string, PersonPose, int, int> Bodies => new()
    {
        { "far, middle of a portrait picture", new PersonPose(CentreX: 360, Feet: 900, Height: 256), 720, 1280 },
        { "far, near the left edge", new PersonPose(CentreX: 60, Feet: 900, Height: 256), 720, 1280 },
        { "far, at the bottom of a landscape picture", new PersonPose(CentreX: 900, Feet: 715, Height: 200), 1280, 720 },
        { "medium, wider window than the portrait picture", new PersonPose(CentreX: 360, Feet: 1000, Height: 600), 720, 1280 },
        { "arms up", new PersonPose(CentreX: 400, Feet: 950, Height: 400, ArmsUp: true), 720, 1280 },
        { "arms spread sideways", new PersonPose(CentreX: 640, Feet: 600, Height: 300, ArmAngle: 90), 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_window_is_a_square_around_the_whole_body_with_room_to_jump_kept_on_the_picture(string name, PersonPose person, int width, int height)
    {
        var (x, y, side) = Settle(person, width, height);

        Assert.True(crop.Cropping, name);
        var whole = PoseInput.WholePicture(width, height).Side;
        Assert.True(side < whole, $"{name}: side {side} is not smaller than the whole picture's {whole}");
        // Head top to feet plus the margin; wider bodies get a wider window.
        Assert.True(side >= BodyCrop.Margin * person.Height * 0.95f, $"{name}: side {side}");
        var joints = PersonPicture.Joints(person);
        var headTop = person.Feet - person.Height;
        // The room asked for above the head is a tenth of the height, cut off at the picture's
        // edge. For the 256-pixel person with feet at 900 the head top is at 644, so the window
        // must start at 618.4 or higher.
        var jump = 0.1f * person.Height;
        Assert.True(y <= MathF.Max(0, headTop - jump), $"{name}: no room above the head (window top {y}, head top {headTop})");
        Assert.True(y + side >= MathF.Min(height, person.Feet + 0.02f * person.Height), $"{name}: feet cut (window bottom {y + side})");
        foreach (var j in joints)
            Assert.True(j.X >= MathF.Max(0, x) && j.X <= MathF.Min(width, x + side), $"{name}: joint at x {j.X} outside {x}..{x + side}");
        // Inside the picture along each side it fits; centred on the picture along a side it does not.
        foreach (var (at, limit) in new[] { (x, width), (y, height) })
        {
            // A side longer than the picture overhangs equally at both ends: a window of 900 on a
            // width of 720 would start at -90.
            if (side <= limit) Assert.InRange(at, 0, limit - side + 0.01f);
            else Assert.Equal((limit - side) / 2, at, 0.01f);
        }
    }

    [Fact]
    public void A_body_that_fills_the_picture_gets_the_whole_picture()
    {
        var window = Settle(new PersonPose(CentreX: 360, Feet: 1200, Height: 1100), 720, 1280);

        Assert.Equal(PoseInput.WholePicture(720, 1280), window);
    }

    [Fact]
    public void An_upper_body_without_hips_is_sized_from_its_shoulders()
    {
        // The head top is at 500 and the feet lie 120 pixels below the picture. The shoulders are
        // about 160 pixels apart, which gives a torso of about 320.
        var person = new PersonPose(CentreX: 360, Feet: 1400, Height: 900);
        See(person, 720, 1280, upperBody: true);
        See(person, 720, 1280, upperBody: true);
        var (_, y, side) = crop.Window(720, 1280);

        // The shoulders are 0.18 of the height apart, so the torso is taken as 0.36 of it: the whole body again.
        Assert.True(crop.Cropping);
        Assert.True(y <= person.Feet - person.Height, $"window top {y}");
        // A body this tall may also end up with the whole picture, so either outcome passes.
        Assert.True(side >= BodyCrop.Margin * 0.9f * person.Height || side == PoseInput.WholePicture(720, 1280).Side, $"side {side}");
    }

    [Fact]
    public void The_first_sighting_and_a_lost_player_get_the_whole_picture()
    {
        var far = new PersonPose(CentreX: 360, Feet: 900, Height: 256);
        var whole = PoseInput.WholePicture(720, 1280);

        // The window stays whole before any sighting and after the first; only the second one in a
        // row brings the crop.
        Assert.Equal(whole, crop.Window(720, 1280));
        See(far, 720, 1280);
        Assert.Equal(whole, crop.Window(720, 1280));
        See(far, 720, 1280);
        var cropped = crop.Window(720, 1280);
        Assert.NotEqual(whole, cropped);

        // Too few confident points: the window holds for a moment, then the whole picture is searched.
        var held = 0;
        // Counts the weak frames until the window changes; the bound of 100 keeps a crop that
        // never lets go from looping forever.
        while (crop.Window(720, 1280) == cropped && held < 100)
        {
            See(far, 720, 1280, confidence: 0.2f);
            held++;
        }
        // Time runs in steps of a thirtieth of a second, so the change can only be placed to
        // within a frame or two of the limit.
        Assert.InRange(held * Frame, BodyCrop.HoldSeconds - Frame, BodyCrop.HoldSeconds + 2 * Frame);
        Assert.Equal(whole, crop.Window(720, 1280));
        Assert.False(crop.Seen);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(640, 480)]
    public void With_nobody_found_every_other_window_is_a_part_of_the_picture_until_all_were_looked_at(int width, int height)
    {
        var whole = PoseInput.WholePicture(width, height);
        for (var i = 0; i < BodyCrop.SearchAfterFrames; i++)
        {
            Assert.Equal(whole, crop.Window(width, height));
            See(null, width, height);
        }

        // A grid of 8-pixel cells, 160 by 90 for 1280 × 720; a cell counts as looked at when its
        // top left corner falls inside a part.
        var covered = new bool[width / 8, height / 8];
        var parts = 0;
        for (var i = 0; i < 60; i++)
        {
            var (x, y, side) = crop.Window(width, height);
            See(null, width, height);
            // Odd turns must show the whole picture. An even turn may show it too and is then not
            // counted as a part.
            if (i % 2 == 1 || (x, y, side) == whole)
            {
                Assert.Equal(whole, (x, y, side));
                continue;
            }
            parts++;
            // Parts are squares of two thirds of the shorter side: 480 pixels for 720, 320 for
            // 480.
            Assert.Equal(2f / 3 * Math.Min(width, height), side, 0.01f);
            Assert.True(x >= 0 && y >= 0 && x + side <= width + 0.01f && y + side <= height + 0.01f, $"window {x}, {y}, {side}");
            for (var u = 0; u < covered.GetLength(0); u++)
                for (var v = 0; v < covered.GetLength(1); v++)
                    if (u * 8 >= x && u * 8 < x + side && v * 8 >= y && v * 8 < y + side) covered[u, v] = true;
        }

        Assert.True(parts >= 4, $"{parts} parts");
        Assert.All(covered.Cast<bool>(), Assert.True);
        // Someone found in a part is cropped at once.
        var person = new PersonPose(CentreX: width / 2f, Feet: 0.8f * height, Height: 0.15f * height);
        while (crop.Window(width, height) == whole) See(null, width, height);
        // The joints are handed over wherever the part lies. What counts is that this sighting
        // came while a part was the window: one is enough here, where a sighting in the whole
        // picture needs a second.
        See(person, width, height);
        Assert.True(crop.Cropping);
    }

    [Fact]
    public void The_window_ignores_jitter_grows_at_once_and_shrinks_slowly()
    {
        var person = new PersonPose(CentreX: 360, Feet: 900, Height: 300);
        var settled = Settle(person, 720, 1280, frames: 30);
        for (var i = 0; i < 10; i++)
        {
            // The centre swings by 3 pixels either way and the feet cycle through -3, 0 and 3, one
            // percent of the height; the window must stay exactly equal.
            See(person with { CentreX = 360 + (i % 2 == 0 ? 3 : -3), Feet = 900 + (i % 3 - 1) * 3 }, 720, 1280);
            Assert.Equal(settled, crop.Window(720, 1280));
        }

        // Half as tall again (a step towards the camera): most of the way there within three frames.
        var near = person with { Height = 450, Feet = 950 };
        for (var i = 0; i < 3; i++) See(near, 720, 1280);
        var grown = crop.Window(720, 1280).Side;
        var target = Settle(near, 720, 1280, frames: 60).Side;
        // If the window settled at 400 and the target were 600, three frames would have to bring
        // it past 570.
        Assert.True(grown > settled.Side + 0.85f * (target - settled.Side), $"grown to {grown} of {settled.Side} -> {target}");

        // Back to the first size: after three frames the window is still mostly the large one.
        for (var i = 0; i < 3; i++) See(person, 720, 1280);
        var shrunk = crop.Window(720, 1280).Side;
        // With the same figures, three frames of the smaller person must leave it above 540. The
        // 150 frames that follow, five seconds, bring it back to within a pixel.
        Assert.True(shrunk > target - 0.3f * (target - settled.Side), $"shrunk to {shrunk} of {target} -> {settled.Side}");
        Assert.Equal(settled.Side, Settle(person, 720, 1280, frames: 150).Side, 1f);
    }

    public static TheoryData<string, PersonPose> Strangers => new()
    {
        { "beside the player", new PersonPose(CentreX: 560, Feet: 900, Height: 300) },
        { "behind the player, smaller", new PersonPose(CentreX: 360, Feet: 800, Height: 150) },
        { "in front of the player, larger", new PersonPose(CentreX: 380, Feet: 1200, Height: 600) },
    };

    [Theory]
    [MemberData(nameof(Strangers))]
    public void Someone_else_is_refused_until_the_player_has_been_gone_for_a_moment(string name, PersonPose stranger)
    {
        var player = new PersonPose(CentreX: 300, Feet: 900, Height: 300);
        var window = Settle(player, 720, 1280, frames: 10);

        var refused = 0;
        // The frame that ends the loop is the one where the stranger is accepted, so it is not
        // counted as refused.
        while (!See(stranger, 720, 1280) && refused < 100)
        {
            // A refusal also wipes the pose passed in, so the stranger's points cannot be read as
            // the player's afterwards.
            Assert.All(Enumerable.Range(0, CocoPose.PointCount), k => Assert.Equal(0, pose.Confidence(k)));
            refused++;
        }

        Assert.InRange(refused * Frame, BodyCrop.LockSeconds - Frame, BodyCrop.LockSeconds + 2 * Frame);
        Assert.True(crop.Seen, name);
        Assert.NotEqual(window, Settle(stranger, 720, 1280));
    }

    [Fact]
    public void The_player_moving_and_jumping_stays_the_player()
    {
        var player = new PersonPose(CentreX: 300, Feet: 900, Height: 300);
        Settle(player, 720, 1280);

        for (var i = 0; i < 90; i++)
        {
            // Each 15 frames hold one jump of 8 frames, peaking at 36 pixels. Meanwhile the player
            // drifts 2 pixels a frame, and from frame 61 to 79 a half squat lowers the head by 42
            // pixels. No frame may be refused.
            var lift = i % 15 < 8 ? 0.12f * 300 * MathF.Sin(MathF.PI * (i % 15) / 8f) : 0;
            Assert.True(See(player with { CentreX = 300 + 2 * i, Lift = lift, Squat = i is > 60 and < 80 ? 0.5f : 0 }, 720, 1280), $"frame {i} refused");
        }
    }
}
