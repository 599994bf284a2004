/*
 * Drives FSM through states whose callbacks append to a list, so the order of enter, stay and exit
 * can be read back. AddTranslation ties a trigger name to a target, Start enters the first state,
 * Update runs its stay callback, and ChangeState returns whether a move took place.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Framework;

public class FSMTests
{
    [Fact]
    public void TransitionsRunExitThenEnterAndLogTheNewState()
    {
        var calls = new List<string>();
        var s = new FSMState("s", () => calls.Add("s.enter"), () => calls.Add("s.stay"), () => calls.Add("s.exit"));
        var t = new FSMState("target", () => calls.Add("t.enter"), null, null);
        var u = new FSMState("other", () => calls.Add("u.enter"), null, null);
        s.AddTranslation("x", u);
        s.AddTranslation("x", t); // the second target wins
        var fsm = new FSM();

        // Before Start there is no state to leave: this returns false and the Update after it runs
        // no callback, so the list begins with "s.enter".
        Assert.False(fsm.ChangeState("x"));
        fsm.Update();
        fsm.Start(s);
        fsm.Update();
        // An unknown trigger must not run s.exit, which the list would show as a second entry.
        Assert.False(fsm.ChangeState("missing"));
        using var log = Log.Capture();
        Assert.True(fsm.ChangeState("x"));

        Assert.Equal(["s.enter", "s.stay", "s.exit", "t.enter"], calls);
        Assert.Same(t, fsm.CurState);
        Assert.True(log.Contains("target"));
    }

    [Fact]
    public void ATransitionToTheSameStateExitsAndReenters()
    {
        var calls = new List<string>();
        var s = new FSMState("s", () => calls.Add("enter"), null, () => calls.Add("exit"));
        s.AddTranslation("again", s);
        var fsm = new FSM();
        fsm.Start(s);
        fsm.ChangeState("again");
        Assert.Equal(["enter", "exit", "enter"], calls);
    }
}
