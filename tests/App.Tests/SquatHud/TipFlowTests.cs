/*
 * Checks the timed sequences of text and pictures that the HUD plays between groups of squats, at
 * victory and on the training clock. Record runs an opening action and then frames, storing a Shot
 * of the centre text after each one; At and the queries then pick moments from that list and
 * compare them with sums of the phase lengths. The fixture's GroupStarts holds the time of each
 * hand-over to the next group, so an empty list proves that a flow was stopped. Tolerances are
 * given in frames, as events can only fall on frame ends.
 */
using System.Text.RegularExpressions;
using Game.Squat;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatHud;

public class TipFlowTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>The guide tip's 0.1 s delay, 2 s of typing, 3 s shown and 0.15 s shrink, then the start tip's 0.3 s
    /// slide and four 0.5 s pulses.</summary>
    private const double FirstGroup = 0.1 + 2 + 3 + 0.15 + 0.3 + 4 * 0.5;

    /// <summary>The group picture's 3.8 s, the group text's 3 s, the 10 s countdown and the start tip's 2.3 s.</summary>
    private const double NextGroup = 0.5 + 3 + 0.3 + 3 + 10 + 0.3 + 4 * 0.5;

    [Fact]
    public void TheGuideTipTypesHoldsAndShrinksThenTheStartTipLeadsIntoTheFirstGroup()
    {
        using var f = new HudFixture();
        // Nine seconds cover the 7.55 s of the whole flow plus the slide out. The moments used
        // below are partial sums: typing ends at 2.1, the shrink starts at 5.1, the start tip at
        // 5.25 and its pulses at 5.55.
        var shots = Record(f, () => f.Hud.Show(f.Round), 9);

        Assert.Equal("", At(shots, 0.05).Text);
        // One frame is trimmed at each end, so a shot on the border between two phases is not
        // judged.
        var typing = shots.Where(s => s.T > 0.1 + Frame && s.T < 2.1 - Frame).ToList();
        Assert.All(typing, s => AssertTypedPrefix(s.Text, UIGame.GuideText));
        // Needs a moment at which the coloured word is on screen and its tag has been closed at
        // the end of the typed text.
        Assert.Contains(typing, s => s.Text.Contains("<color=#FF8933>健身") && s.Text.EndsWith("</color>"));
        Assert.Equal(UIGame.GuideText, At(shots, 2.1 + Frame).Text);
        Assert.Equal((UIGame.GuideText, 1f), (At(shots, 5.1 - Frame).Text, At(shots, 5.1 - Frame).Scale));
        Assert.Equal(0f, At(shots, 5.25 - Frame).Scale, 0.1f);

        var start = At(shots, 5.25 + Frame);
        Assert.Equal(UIGame.StartText, start.Text);
        // One frame into the slide the text is still near the right edge: at a width of 720,
        // between 576 and 720.
        Assert.InRange(start.X, f.Width * 0.8f, f.Width);
        Assert.Equal(0f, At(shots, 5.55 + Frame).X, 0.01f);
        var pulse = shots.Where(s => s.T > 5.55 && s.T < FirstGroup).Select(s => s.Scale).ToList();
        Assert.InRange(pulse.Max(), 1.09f, 1.1001f);
        Assert.Equal(1f, At(shots, FirstGroup - Frame).Scale, 0.02f);

        Assert.Single(f.GroupStarts);
        Assert.Equal(FirstGroup, f.GroupStarts[0], 2 * Frame);
        // After the hand-over the start tip leaves to the left, one full width away within 0.3 s.
        Assert.Equal(-f.Width, At(shots, FirstGroup + 0.3 + Frame).X, 0.01f);
    }

    [Fact]
    public void TheGuideTipStandsStillWhileTheGameIsPaused()
    {
        using var f = new HudFixture();
        f.Hud.Show(f.Round);
        f.Run(1);
        var typed = f.Hud.tip.Content;

        f.W.World.Time.TimeScale = 0;
        f.Run(10);
        Assert.Equal(typed, f.Hud.tip.Content);
        Assert.Empty(f.GroupStarts);

        f.W.World.Time.TimeScale = 1;
        // One second had already played before the pause, so only the rest of the flow plus a
        // small margin is run.
        f.Run(FirstGroup - 1 + 0.1);
        Assert.Single(f.GroupStarts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGroupDoneShowsItsTextCountsTheRestDownAndLeadsIntoTheNextGroup(bool ratingMeanwhile)
    {
        using var f = new HudFixture(targetNumber: 8);
        f.Running(isStart: true, isRest: true);
        f.Set(nameof(Squat.curGroup), 2);

        // The window of half a frame on either side of 1 s picks a single frame. A rating drops
        // the big picture's callback, so the group text can still arrive at 3.8 s only if the flow
        // does not wait for that callback.
        var shots = Record(f, () => f.Hud.NiceTip(), 20, at =>
        {
            // A late ball's rating replaces the group picture on the screen.
            if (ratingMeanwhile && Math.Abs(at - 1) < Frame / 2) f.Hud.RatingTip(true);
        });

        if (ratingMeanwhile) Assert.Same(f.Hud.tipSprites[1], f.Hud.uILevelTip.image.Sprite);
        // Built from the target number 8 and the current group 2 set above.
        var group = "很好!\n完成第2组\n<color=#FF8933>8 x 2</color>";
        Assert.NotEqual(group, At(shots, 3.8 - Frame).Text);
        Assert.Equal(group, At(shots, 3.8 + Frame).Text);
        Assert.InRange(At(shots, 3.8 + Frame).X, f.Width * 0.8f, f.Width);
        Assert.Equal(0f, At(shots, 4.1 + Frame).X, 0.01f);
        Assert.Equal(group, At(shots, 6.8 - Frame).Text);

        var restStart = shots.First(s => s.Text.StartsWith("休息")).T;
        Assert.Equal(6.8, restStart, 2 * Frame);
        // Shots without a countdown give null, which OfType drops. Distinct leaves each number
        // once in order of appearance, so the list must read 10 down to 0 with no gap.
        var counted = shots.Select(s => RestNumber(s.Text)).OfType<int>().Distinct().ToList();
        Assert.Equal(Enumerable.Range(0, 11).Reverse(), counted);
        Assert.Contains(shots, s => s.Text == UIGame.RestFirstText || s.Text == UIGame.RestText(10));

        var startTip = shots.First(s => s.Text == UIGame.StartText).T;
        // 3.8 s of picture, 3 s of group text and 10 s of countdown make 16.8; the start tip's 2.3
        // s then end at 19.1.
        Assert.Equal(16.8, startTip, 2 * Frame);
        Assert.Single(f.GroupStarts);
        Assert.Equal(NextGroup, f.GroupStarts[0], 2 * Frame);
    }

    [Fact]
    public void VictoryShowsTheTargetBannerAndOpensTheResultSixSecondsLater()
    {
        using var f = new HudFixture(targetNumber: 10, targetGroup: 4);
        f.Running(isStart: false, isRest: true);
        double? opened = null, bannerShown = null, bannerGone = null;

        Record(f, () => f.Hud.VitoryTip(), 11, at =>
        {
            if (bannerShown is null && f.Hud.targetTip.ActiveSelf) bannerShown = at;
            // The banner is also inactive before it appears, so its end counts only once its start
            // has been noted.
            if (bannerShown is not null && bannerGone is null && !f.Hud.targetTip.ActiveSelf) bannerGone = at;
            if (opened is null && f.Result.GameObject.ActiveSelf) opened = at;
        });

        Assert.Same(f.Hud.tipSprites[3], f.Hud.uILevelTip.image.Sprite);
        Assert.Equal("10 x 4", f.Hud.txtTargetTip.Content);
        Assert.Equal(3.8, bannerShown!.Value, 2 * Frame);
        Assert.Equal(3.8 + 6, opened!.Value, 2 * Frame);
        // The sum is 10.0 s, so the result page, due at 9.8 s, opens shortly before the banner
        // goes.
        Assert.Equal(3.8 + 0.3 + 5.8 + 0.1, bannerGone!.Value, 3 * Frame);
        Assert.Empty(f.GroupStarts);
    }

    /// <summary>
    /// The times hit different phases: 3.0 the finished guide text, 2.0 the group picture, 12.0 the
    /// countdown and 18.0 the pulses of the start tip.
    /// </summary>
    [Theory]
    [InlineData(false, 3.0)]
    [InlineData(true, 2.0)]
    [InlineData(true, 12.0)]
    [InlineData(true, 18.0)]
    public void TheRoundsEndStopsTheFlowAndANewRoundStartsAFreshOne(bool group, double endAt)
    {
        using var f = new HudFixture();
        f.Running(isStart: true, isRest: group);
        if (group) f.Hud.NiceTip();
        else f.Hud.Show(f.Round);

        f.Run(endAt);
        f.Set(nameof(Squat.InRound), false);
        f.Hud.Close();
        // Longer than the longest flow of 19.1 s, so any step left running would have reached its
        // hand-over.
        f.Run(25);
        Assert.Empty(f.GroupStarts);
        Assert.False(f.Hud.GameObject.ActiveSelf);

        f.Set(nameof(Squat.InRound), true);
        // The clock has moved on since the first flow, so the new hand-over is measured from here.
        var t0 = f.W.World.Time.Now;
        f.Hud.Show(f.Round);
        f.Run(FirstGroup + 1);
        Assert.Single(f.GroupStarts);
        Assert.Equal(FirstGroup, f.GroupStarts[0] - t0, 2 * Frame);
    }

    [Fact]
    public void OpeningTheHudResetsItsFigures()
    {
        using var f = new HudFixture(targetNumber: 12);
        f.Hud.Show(f.Round);
        // The HUD is filled with leftovers first, so the second Show has something to clear.
        f.Running();
        f.Hud.DownTip();
        f.Hud.txtTargetTip.Content = "x";
        f.Hud.textTrainNumber.Content = "9";
        f.Hud.textTrainTime.Content = "03:00";

        f.Hud.Show(f.Round);

        Assert.Equal(("0", "00:00"), (f.Hud.textTrainNumber.Content, f.Hud.textTrainTime.Content));
        Assert.Equal(12, f.Hud.uIBlood.Items.Count);
        Assert.False(f.Hud.downTip.ActiveSelf);
        Assert.False(f.Hud.targetTip.ActiveSelf);
    }

    /// <summary>
    /// Fractions are cut off, not rounded (59.9 gives 59), and negative times read as zero. 36061
    /// is 10 hours, 1 minute and 1 second.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-1f, "00:00")]
    [InlineData(59f, "00:59")]
    [InlineData(59.9f, "00:59")]
    [InlineData(61f, "01:01")]
    [InlineData(3599f, "59:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(36061f, "10:01:01")]
    public void TheClockShowsMinutesAndSecondsAndHoursFromOneHourOn(float seconds, string text) =>
        Assert.Equal(text, UIGame.ClockText(seconds));

    [Fact]
    public void EachStepShowsTheRoundsTrainingTime()
    {
        using var f = new HudFixture();
        f.Hud.Show(f.Round);
        f.Round.Clock.SetRunning(true);

        f.Round.Clock.Advance(59.5f);
        f.Hud.Ticked();
        Assert.Equal("00:59", f.Hud.textTrainTime.Content);

        // The total is 3600.5 s: the text switches to hours and drops the half second, while
        // trainTime keeps it.
        f.Round.Clock.Advance(3541f);
        f.Hud.Ticked();
        Assert.Equal("01:00:00", f.Hud.textTrainTime.Content);
        Assert.Equal(3600.5f, f.Hud.trainTime, 0.01f);
    }

    private readonly record struct Shot(double T, string Text, float Scale, float X);

    /// <summary>Runs <paramref name="start"/> and then <paramref name="seconds"/> of frames, noting the centre text after each.</summary>
    private static List<Shot> Record(HudFixture f, Action start, double seconds, Action<double>? each = null)
    {
        var t0 = f.W.World.Time.Now;
        start();
        var shots = new List<Shot>();
        f.Run(seconds, () =>
        {
            var t = f.W.World.Time.Now - t0;
            var rect = f.Hud.tip.RectTransform;
            // The shot is stored before the callback runs, so a change made by the callback shows
            // in the next shot at the earliest.
            shots.Add(new Shot(t, f.Hud.tip.Content, rect.LocalScale.X, rect.AnchoredPosition.X));
            each?.Invoke(t);
        });
        return shots;
    }

    /// <summary>
    /// Returns the first shot at or after t, up to a frame late, and throws if the recording ended
    /// earlier.
    /// </summary>
    private static Shot At(List<Shot> shots, double t) => shots.First(s => s.T >= t);

    private static readonly Regex Tags = new("</?(color|size)[^>]*>");

    /// <summary>A typed prefix keeps whole tags and closes the ones still open.</summary>
    private static void AssertTypedPrefix(string typed, string full)
    {
        // Tags are removed from both texts, so only visible characters are compared. The next
        // checks require as many closing as opening colour tags and no tag cut off in the middle,
        // such as a trailing "<color=#FF".
        Assert.StartsWith(Tags.Replace(typed, ""), Tags.Replace(full, ""));
        Assert.Equal(Regex.Matches(typed, "<color=").Count, Regex.Matches(typed, "</color>").Count);
        Assert.DoesNotMatch("<[^>]*$", typed);
    }

    private static int? RestNumber(string text)
    {
        // The pattern is anchored at both ends, so any text other than a complete countdown line
        // gives null.
        var m = Regex.Match(text, @"^休息<color=#FF8933><size=120> (\d+) </size></color>秒$");
        return m.Success ? int.Parse(m.Groups[1].Value) : null;
    }
}
