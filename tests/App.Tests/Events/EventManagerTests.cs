/*
 * Fixes the dispatch rules of the event bus: newest listener first, no double registration, and a
 * defined outcome when the list changes during a dispatch. Listeners append their names to the
 * shared calls list, so each test compares one sequence that shows both who ran and in which
 * order. Warnings and notices are checked through a captured log.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Events;

public sealed class EventManagerTests
{
    private readonly EventManager bus = EventManager.Of(new World());
    private readonly List<string> calls = [];
    private readonly TestWorld w = new();


    /// <summary>
    /// Each call builds a new delegate that equals no other, so a test that registers twice or
    /// unregisters has to keep the delegate in a variable.
    /// </summary>
    private Action Note(string name) => () => calls.Add(name);

    [Fact]
    public void ARepeatedRegistrationIsRefusedWithOneWarning()
    {
        Action f = Note("f");
        using var log = Log.Capture();

        bus.Regist(EventID.Login, f);
        // The repeat is refused with a warning and without an exception, and the first
        // registration stays, so f runs once.
        bus.Regist(EventID.Login, f);
        bus.Dispatch(EventID.Login);

        Assert.Equal(["f"], calls);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "重复注册!");
    }

    [Fact]
    public void ListenersAreCalledMostRecentFirst()
    {
        bus.Regist("x", Note("a"));
        bus.Regist("x", Note("b"));
        bus.Regist("x", Note("c"));

        bus.Dispatch("x");

        Assert.Equal(["c", "b", "a"], calls);
    }

    [Fact]
    public void AnIdNeverRegisteredIsLoggedAndOneEmptiedIsSilent()
    {
        using var log = Log.Capture();
        bus.Dispatch("x");
        Assert.Single(log.Lines, l => l.Level == LogLevel.Info && l.Message == "消息ID:x未注册");

        Action f = Note("f");
        bus.Regist("y", f);
        bus.UnRegist("y", f);
        bus.Dispatch("y");
        // Still the one line from x: after UnRegist the id y stays known with an empty list, so
        // its dispatch logs nothing.
        Assert.Single(log.Lines);
        Assert.Empty(calls);
    }

    [Fact]
    public void AListenerWhoseOwnerWasDestroyedIsDroppedAndTheOthersStillRun()
    {
        var owner = w.Add<Owner>("owner");
        bus.Regist(EventID.RefreshHead, Note("kept"));
        bus.Regist(EventID.RefreshHead, Note("gone"), owner);
        bus.Regist(EventID.RefreshHead, Note("later"));

        // Only the owner is destroyed; nobody unregisters its listener, so the bus has to notice
        // by itself.
        w.World.Destroy(owner.GameObject);
        bus.Dispatch(EventID.RefreshHead);
        // The second round shows that dropping the dead listener left the other two in place and
        // in order.
        bus.Dispatch(EventID.RefreshHead);

        Assert.Equal(["later", "kept", "later", "kept"], calls);
    }

    /// <summary>A listener removes others (or itself) while the list is walked: each one still registered runs exactly once.</summary>
    [Theory]
    [InlineData("c", "b", "c,a")]     // c removes b, which has not run yet: b is skipped, a still runs
    [InlineData("b", "c", "c,b,a")]   // b removes c, which already ran: nothing repeats
    [InlineData("b", "b", "c,b,a")]   // b removes itself
    [InlineData("c", "a,b", "c")]     // c removes both others
    public void ListenersRemovedDuringADispatchAreNeitherSkippedNorRepeated(string remover, string removed, string expected)
    {
        // Delegates are kept by name so that the remover can unregister the very instances that
        // were registered.
        var listeners = new Dictionary<string, Action>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            listeners[name] = () =>
            {
                calls.Add(name);
                if (name == remover)
                {
                    foreach (var r in removed.Split(',')) bus.UnRegist("x", listeners[r]);
                }
            };
        }
        // Registered as a, b, c, so they run as c, b, a; that decides which ones have already run
        // when the remover acts.
        foreach (var name in new[] { "a", "b", "c" }) bus.Regist("x", listeners[name]);

        bus.Dispatch("x");

        Assert.Equal(expected.Split(','), calls);
    }

    [Fact]
    public void AListenerAddedDuringADispatchRunsFromTheNextDispatchOn()
    {
        Action late = Note("late");
        bus.Regist("x", () =>
        {
            calls.Add("first");
            // This runs on the second dispatch too, where late is already registered and the
            // repeat is refused.
            bus.Regist("x", late);
        });

        bus.Dispatch("x");
        Assert.Equal(["first"], calls);

        bus.Dispatch("x");
        // The late listener is the newest, so it comes before the one that added it.
        Assert.Equal(["first", "late", "first"], calls);
    }

    [Fact]
    public void ClearEmptiesAnIdAndClearAllForgetsIt()
    {
        bus.Regist("x", Note("a"));
        // Clear empties the list but keeps the id known, so the dispatch stays silent; after
        // ClearAll the same dispatch logs the id as unregistered.
        bus.Clear("x");
        using var log = Log.Capture();
        bus.Dispatch("x");
        Assert.Empty(log.Lines);

        bus.ClearAll();
        bus.Dispatch("x");
        Assert.True(log.Contains("消息ID:x未注册"));
        Assert.Empty(calls);
    }
}
