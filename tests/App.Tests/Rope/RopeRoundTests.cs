/*
 * Exercises the life of a rope round, from the start through jumps and pauses to completion, the
 * result, and a following round or an exit. The tests build a RopeFixture for a game model and a
 * target, drive it with Start, Jump, Jumps and simulated time from W.Run, then read the round's
 * state, the recorded view calls and the reports posted to the server. Reports follow the round's
 * state: a start opens a workout, a result opened after jumping sends a pause, and ending the
 * round sends a stop. Start has to come before the jumps, because it sets the target and the
 * clock.
 */
using Game.Rope;
using Zumvo.Engine;

namespace Zumvo.Tests.Rope;

public class RopeRoundTests
{
    [Fact]
    public void StartReportsTheTargetInSecondsOrJumpsAndWaitsForTheFirstJump()
    {
        // A Timing target is given in minutes and converted before it is reported: 3 becomes 3 *
        // 60 = 180, which is both the clock's first reading and the second part of the style
        // field. A Free target is a number of jumps and goes out unchanged, as 500 does below.
        var timing = new RopeFixture(GameModel.Timing, 3);
        timing.Start();
        Assert.Equal("/api/fit/start", timing.Api.Sent[0].Path);
        Assert.Equal("1001", timing.Field(0, "fid"));
        Assert.Equal("1,180", timing.Field(0, "style"));
        Assert.True(timing.Rope.isPause);
        Assert.Equal(180f, timing.Rope.onceTime);
        timing.W.Run(2);
        Assert.Equal(180f, timing.Rope.onceTime); // the clock waits for the first jump

        var free = new RopeFixture(GameModel.Free, 500);
        free.Start();
        Assert.Equal("2,500", free.Field(0, "style"));
        Assert.Contains("Refresh", free.View.Calls);
    }

    [Fact]
    public void TheFirstJumpStartsTheClockAndCountsAsOne()
    {
        var f = new RopeFixture(GameModel.Free, 100);
        f.Start();
        // This jump both ends the wait and is counted itself, so the counter stands at 1 rather
        // than 0 once the clock runs.
        f.Rope.Jump();
        Assert.Equal(1, f.Rope.onceJumps);
        Assert.True(f.Rope.isStart);
        Assert.False(f.Rope.isPause);
        f.W.Run(1);
        // A Free clock counts up from zero, so one second of play reads about 1. The margin of
        // 0.05 leaves room for a fixed step that falls just inside or outside the run.
        Assert.InRange(f.Rope.onceTime, 0.95f, 1.05f);
        Assert.Contains("SetScore(1)", f.View.Calls);
    }

    [Fact]
    public void AJumpTargetRoundCompletesAtTheTargetAndIgnoresLaterJumps()
    {
        var f = new RopeFixture(GameModel.Free, 100);
        f.Start();
        // One jump short of the target, so that the next single jump is the one that must complete
        // the round.
        f.Jumps(99, 0.4);
        Assert.False(f.Rope.TargetComplete);
        f.Rope.Jump();
        Assert.True(f.Rope.TargetComplete);
        Assert.True(f.Rope.OpenTarget);
        Assert.Contains("Victory1.mp3", f.View.Sounds);
        // Once the target is reached a further jump is dropped; counting it would report 101 for a
        // round of 100.
        f.Rope.Jump();
        Assert.Equal(100, f.Rope.onceJumps);

        var clock = f.Rope.onceTime;
        // The runs of 5.9 and 0.2 seconds straddle the six-second completion display: at 5.9 the
        // result is still closed, at 6.1 it is open. The pause report goes out only with that
        // result, which is why the paths are read afterwards.
        f.W.Run(5.9);
        Assert.False(f.Rope.Result.IsOpen);
        Assert.Equal(clock, f.Rope.onceTime); // the clock stops at completion
        f.W.Run(0.2);
        Assert.True(f.Rope.Result.IsOpen);
        Assert.False(f.Rope.Result.IsContinueState);
        Assert.Equal("/api/fit/pause", f.Paths.Last());
        Assert.Equal("100", f.Field(f.Api.Sent.Count - 1, "value"));
    }

    [Fact]
    public void ATimedRoundCompletesOneFixedStepAfterZeroAndReportsTheFullDuration()
    {
        var f = new RopeFixture(GameModel.Timing, 1, 1f / 30);
        f.Start();
        f.Rope.Jump();
        // The two runs bracket the one-minute target: 59.9 seconds leave the countdown just above
        // zero, and 60.1 take it past the end with room for the extra fixed step.
        f.W.Run(59.9, 1.0 / 30);
        Assert.False(f.Rope.TargetComplete);
        f.W.Run(0.2, 1.0 / 30);
        Assert.True(f.Rope.TargetComplete);
        // The countdown must stop at exactly zero and not go negative in the step that ends the
        // round.
        Assert.Equal(0f, f.Rope.onceTime);
        Assert.Contains("Completed", f.View.Calls);

        f.W.Run(6.1, 1.0 / 30);
        Assert.True(f.Rope.Result.IsOpen);
        // The duration is the time played, not the clock's reading: the clock shows 0 here, while
        // the round lasted its full 60 seconds.
        Assert.Equal(60, f.Rope.Result.Figures.duration);
        Assert.Equal("60", f.Field(f.Api.Sent.Count - 1, "duration"));
        Assert.Equal("0", f.Field(f.Api.Sent.Count - 1, "calories")); // 1 jump: 0 kcal
    }

    [Fact]
    public void IdlingShowsTheTipAfterFiveSecondsAndTheClockKeepsRunning()
    {
        var f = new RopeFixture(GameModel.Timing, 5);
        f.Start();
        f.Rope.Jump();
        f.W.Run(4.9);
        Assert.False(f.Rope.isRelax);
        // This brings the idle time to 5.1 seconds, past the limit of five. pauseTimeAdd then
        // holds the whole idle stretch rather than the time since the tip appeared, hence the
        // range from 5 to 5.2.
        f.W.Run(0.2);
        Assert.True(f.Rope.isRelax);
        Assert.Contains("TimingPauseTips", f.View.Calls);
        Assert.InRange(f.Rope.pauseTimeAdd, 5f, 5.2f);
        var clock = f.Rope.onceTime;
        f.W.Run(2);
        Assert.InRange(f.Rope.pauseTimeAdd, 7f, 7.2f);
        // A Timing clock counts down, so two more idle seconds must lower it by about 2. The tip
        // is only a display and does not pause the round.
        Assert.True(f.Rope.onceTime < clock - 1.9f);

        f.Rope.Jump();
        Assert.False(f.Rope.isRelax);
        Assert.False(f.Rope.BeginAddPauseTime);
        // The jump that ends the idling first cancels the tip and then makes three more view
        // calls, so the cancel is the fourth entry from the end. A view call added to or removed
        // from a jump shifts this index.
        Assert.Equal("TimingCancelTip", f.View.Calls[^4]);
    }

    [Fact]
    public void PauseStopsTheClockUntilTheNextJumpAfterContinue()
    {
        var f = new RopeFixture(GameModel.Free, 500);
        f.Start();
        // Thirty jumps half a second apart take 15 seconds, and the idle run adds 25.1. The total
        // of 40.1 is reported as the 40 whole seconds in the figures below.
        f.Jumps(30, 0.5);
        f.W.Run(25.1);
        f.Rope.PauseGame();
        Assert.True(f.Rope.Result.IsOpen);
        Assert.True(f.Rope.Result.IsContinueState);
        Assert.Equal(new RopeFigures(30, 3, 40, 0.06f), f.Rope.Result.Figures);
        Assert.Equal("/api/fit/pause", f.Paths.Last());
        // The figures hold 3 kcal while the report carries 3000, so the value is multiplied by
        // 1000 on its way to the server.
        Assert.Equal("3000", f.Field(f.Api.Sent.Count - 1, "calories"));

        f.Rope.Jump(); // the result is up: dropped
        Assert.Equal(30, f.Rope.onceJumps);
        // Continue closes the result but leaves the round waiting, just as after a start: the
        // three seconds that follow do not count, and the next jump sets the clock going again.
        f.Rope.Result.Continue();
        var clock = f.Rope.onceTime;
        f.W.Run(3);
        Assert.Equal(clock, f.Rope.onceTime);
        f.Rope.Jump();
        Assert.Equal(31, f.Rope.onceJumps);
        f.W.Run(1);
        Assert.True(f.Rope.onceTime > clock + 0.9f);
    }

    [Fact]
    public void PausingBeforeTheFirstJumpSendsNoPauseReport()
    {
        var f = new RopeFixture(GameModel.Timing, 2);
        f.Start();
        // The result still opens, but nothing has been played, so the start stays the only report.
        f.Rope.PauseGame();
        Assert.True(f.Rope.Result.IsOpen);
        Assert.Equal(["/api/fit/start"], f.Paths);
    }

    [Fact]
    public void PauseDuringTheCompletionDisplayIsIgnored()
    {
        var f = new RopeFixture(GameModel.Free, 100);
        f.Start();
        f.Jumps(100, 0.3);
        // The round is complete but its result is not up yet. A pause accepted here would open the
        // result in its continue state and send a second pause report when the delayed result
        // arrives.
        f.Rope.PauseGame();
        Assert.False(f.Rope.Result.IsOpen);
        f.W.Run(6.5);
        Assert.True(f.Rope.Result.IsOpen);
        Assert.False(f.Rope.Result.IsContinueState);
        Assert.Single(f.Paths, p => p == "/api/fit/pause");
    }

    [Fact]
    public void NextGameReportsTheOldRoundThenStartsANewOne()
    {
        var f = new RopeFixture(GameModel.Free, 100);
        f.Start();
        f.Jumps(100, 0.3);
        f.W.Run(6.5);
        f.Rope.Result.NextGame();
        Assert.Equal(["/api/fit/start", "/api/fit/pause", "/api/fit/stop", "/api/fit/start"], f.Paths);
        // Index 2 is the stop report. It has to carry the first round's id and its 100 jumps, so
        // it must be built before the new round resets the counter and takes its own id.
        Assert.Equal("local-1", f.Field(2, "id"));
        Assert.Equal("100", f.Field(2, "value"));
        Assert.False(f.Rope.OpenTarget);
        Assert.Equal(0, f.Rope.onceJumps);
        Assert.True(f.Rope.isPause);
        Assert.False(f.Rope.TargetComplete);
    }

    [Fact]
    public void ExitReportsTheStopHidesTheJumperAndShowsTheGuide()
    {
        var f = new RopeFixture(GameModel.Free, 500);
        f.Start();
        f.Jumps(12, 0.5);
        f.Rope.PauseGame();
        f.Rope.Result.Exit();
        Assert.Equal("/api/fit/stop", f.Paths.Last());
        Assert.Equal("12", f.Field(f.Api.Sent.Count - 1, "value"));
        Assert.False(f.Rope.isStart);
        Assert.Equal(0f, f.Rope.onceTime);
        Assert.False(f.Player.GameObject.ActiveSelf);
        Assert.Equal("Guide.Show", f.View.Calls.Last());
    }

    [Fact]
    public void ExitBeforeAnyResultInANewRoundReportsThatRoundsFigures()
    {
        var f = new RopeFixture(GameModel.Free, 100);
        f.Start();
        f.Jumps(100, 0.3);
        f.W.Run(6.5);
        // The result still holds the first round's 100 jumps, and the second round never opens it.
        // The exit must therefore take its figures from the running round, 7 jumps under the
        // second id, and not from the last result.
        f.Rope.Result.NextGame();
        f.Jumps(7, 0.5);
        f.Rope.ExitGame();
        Assert.Equal("/api/fit/stop", f.Paths.Last());
        Assert.Equal("local-2", f.Field(f.Api.Sent.Count - 1, "id"));
        Assert.Equal("7", f.Field(f.Api.Sent.Count - 1, "value"));
    }

    [Theory]
    [InlineData("jumping", "start,stop")]          // no result opened yet: the quit still reports the round
    [InlineData("paused", "start,pause,stop")]     // the pause menu is up
    [InlineData("completed", "start,stop")]        // the completion display, before the result
    [InlineData("next round", "start,pause,stop,start,stop")]
    [InlineData("exited", "start,pause,stop")]     // the exit reported it; nothing is left to end
    [InlineData("not started", "start")]           // no jump: nothing to report
    public void QuittingTheAppEndsTheRoundInProgressWithOneStopReport(string state, string paths)
    {
        // The quit arrives through the lobby, so the fixture has to be built with one; without it
        // f.Hall would be null.
        var f = new RopeFixture(GameModel.Free, 100, withLobby: true);
        f.Start();
        if (state != "not started") f.Jumps(state is "completed" or "next round" ? 100 : 12, 0.3);
        switch (state)
        {
            case "paused": f.Rope.PauseGame(); break;
            case "next round": f.W.Run(6.5); f.Rope.Result.NextGame(); f.Jumps(7, 0.3); break;
            case "exited": f.Rope.PauseGame(); f.Rope.Result.Exit(); break;
        }

        // The second call checks that quitting is idempotent: the first one ends the round, so the
        // second finds nothing to report.
        f.Hall!.AppQuitting();
        f.Hall.AppQuitting();
        // Seven seconds outlast the six-second completion display, so a delayed result left
        // pending in the completed state would show up in the checks below.
        f.W.Run(7);

        Assert.Equal(paths.Split(',').Select(p => "/api/fit/" + p), f.Paths);
        Assert.False(f.Rope.InRound);
        Assert.False(f.Rope.Result.IsOpen);
        // The state without a jump ends in a start report, which has no played value to compare,
        // so it is left out here.
        if (paths.EndsWith("stop", StringComparison.Ordinal))
        {
            Assert.Equal(state switch { "completed" => "100", "next round" => "7", _ => "12" }, f.Field(f.Api.Sent.Count - 1, "value"));
        }
    }

    [Fact]
    public void ExitingDuringTheCompletionDisplayCancelsTheDelayedResult()
    {
        var f = new RopeFixture(GameModel.Free, 100);
        f.Start();
        f.Jumps(100, 0.3);
        f.Rope.ExitGame();
        // Longer than the six-second delay, so a result that was still scheduled would have opened
        // by now.
        f.W.Run(7);
        Assert.False(f.Rope.Result.IsOpen);
    }

    [Fact]
    public void ARefusedStartLeavesNoRecordSoTheResultSendsAStartInstead()
    {
        var f = new RopeFixture(GameModel.Timing, 2);
        // Must be set before Start, because the refusal applies to the report that Start sends.
        f.Api.AcceptStarts = false;
        f.Start();
        f.Jumps(10, 0.5);
        f.Rope.PauseGame();
        Assert.Equal(["/api/fit/start", "/api/fit/start"], f.Paths);
        // The two start reports differ in the unit of the target: this one sends 2, the minutes,
        // where a regular start sends seconds, as 180 for a target of 3.
        Assert.Equal("1,2", f.Field(1, "style")); // the target as shown, in minutes
        f.Rope.Result.Exit();
        Assert.DoesNotContain("/api/fit/stop", f.Paths);
    }

    [Fact]
    public void ASlowStartAnswerNeverLendsTheOldWorkoutToTheNewRound()
    {
        var f = new RopeFixture(GameModel.Free, 100);
        f.Start();
        f.Jumps(100, 0.3);
        f.W.Run(6.5);
        // Answers are held only from here on, so the first round has a normal record and the
        // second one's start stays unanswered while it is played.
        f.Api.HoldAnswers = true;
        f.Rope.Result.NextGame();
        f.Jumps(5, 0.5);
        f.Rope.PauseGame();
        // No start record yet: a start report, never a pause report under the old id.
        Assert.Equal("/api/fit/start", f.Paths.Last());
        Assert.Null(f.Login.startGameData);
    }

    [Fact]
    public void ARoundStartedAfterAnExitDuringTheCompletionDisplayCountsItsJumps()
    {
        var f = new RopeFixture(GameModel.Free, 100);
        f.Start();
        f.Jumps(100, 0.3);
        // OpenTarget makes a round drop its jumps. If the exit or the next start left it set, the
        // three jumps below would not be counted.
        Assert.True(f.Rope.OpenTarget);
        f.Rope.ExitGame();

        f.Start();
        f.Jumps(3, 0.5);

        Assert.Equal(3, f.Rope.onceJumps);
        Assert.Contains("SetScore(3)", f.View.Calls);
    }

    [Theory]
    [InlineData(true, true)]   // running: paused with the result in its continue state
    [InlineData(false, false)] // waiting for the first jump: nothing to pause
    public void GoingToTheBackgroundPausesARunningRound(bool jumped, bool paused)
    {
        var f = new RopeFixture(GameModel.Timing, 5);
        f.Start();
        if (jumped) f.Jumps(3, 0.5);
        // Read before the switch to the background, so that the final check covers both the time
        // away and the return. In the waiting case the clock stands still anyway, as no jump has
        // started it.
        var clock = f.Rope.onceTime;

        f.W.World.SetApplicationPaused(true);
        f.W.Run(2);
        f.W.World.SetApplicationPaused(false);

        Assert.Equal(paused, f.Rope.Result.IsOpen);
        Assert.Equal(paused, f.Rope.Result.IsContinueState);
        Assert.Equal(clock, f.Rope.onceTime);
    }

    [Fact]
    public void TheClockIsTheRoundsOwnAndAdvancesOnlyWithFixedSteps()
    {
        // The third argument sets a fixed step of 1/20 second, so three seconds of running are 60
        // steps of 0.05. The clock has to add up these steps, however many frames are drawn in
        // between.
        var f = new RopeFixture(GameModel.Free, 500, 1f / 20);
        f.Start();
        f.Rope.Jump();
        f.W.Run(3);
        Assert.Equal(3.0, f.Rope.Clock.Seconds, 1);
        Assert.True(f.Rope.Clock.IsRunning);

        f.Rope.PauseGame();
        Assert.False(f.Rope.Clock.IsRunning);
        f.W.Run(2);
        Assert.Equal(3.0, f.Rope.Clock.Seconds, 1);
    }
}
