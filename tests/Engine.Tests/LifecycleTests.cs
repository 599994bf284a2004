/*
 * Pins down when World calls component hooks as objects are created, activated, destroyed, paused
 * and unloaded. Tests attach Probe components that write "label:Hook" entries to a shared journal,
 * advance frames with Harness.Step and compare the journal with the expected order. Clearing the
 * journal between phases keeps setup hooks out of the next comparison. Some hooks run straight
 * from calls such as AddComponent or SetActive, while Start and the update hooks need a step.
 */
using Zumvo.Engine;

namespace Zumvo.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderAcrossFirstFrames()
    {
        var h = new Harness();
        // The fixed step equals the frame length used below, so the frame holds exactly one
        // FixedUpdate.
        h.World.Time.FixedDeltaTime = 1f / 60;
        var journal = new List<string>();
        h.Scene.CreateObject("a").AddComponent(new Probe { Journal = journal });
        // Awake and OnEnable have run by the time AddComponent returns, before any frame.
        Assert.Equal(["p:Awake", "p:OnEnable"], journal);

        h.Step(1, 1.0 / 60);
        Assert.Equal(["p:Awake", "p:OnEnable", "p:Start", "p:FixedUpdate", "p:Update", "p:LateUpdate"], journal);
    }

    [Fact]
    public void ActivationFollowsTheHierarchy()
    {
        var h = new Harness();
        h.World.Time.FixedDeltaTime = 10f; // keep fixed steps out of the journal
        var journal = new List<string>();
        var parent = h.Scene.CreateObject("parent");
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        child.AddComponent(new Probe { Journal = journal, Label = "c" });
        Assert.Empty(journal); // not awoken under an inactive parent

        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], journal);

        journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also depends on
        // the parent.
        Assert.True(child.ActiveSelf);
        h.Step();
        Assert.Equal(["c:OnDisable"], journal); // no frame hooks while inactive

        journal.Clear();
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(journal); // child still inactive itself
        child.SetActive(true);
        h.Step();
        // Start appears here because the child's earlier active spell ended before a frame was
        // stepped. Awake does not repeat.
        Assert.Equal(["c:OnEnable", "c:Start", "c:Update", "c:LateUpdate"], journal);
    }

    [Fact]
    public void DisabledComponentIsAwokenButNotEnabled()
    {
        var h = new Harness();
        h.World.Time.FixedDeltaTime = 10f;
        var journal = new List<string>();
        var go = h.Scene.CreateObject("a");
        // Deactivating the object first delays Awake, so Enabled can be cleared before any hook
        // runs.
        go.SetActive(false);
        var p = go.AddComponent(new Probe { Journal = journal });
        p.Enabled = false;
        go.SetActive(true);
        h.Step();
        Assert.Equal(["p:Awake"], journal);
        p.Enabled = true;
        h.Step();
        Assert.Equal(["p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate"], journal);
    }

    [Fact]
    public void DestroyTearsDownTheSubtreeOnceAndStopsFrames()
    {
        var h = new Harness();
        var journal = new List<string>();
        var root = h.Scene.CreateObject("root");
        root.AddComponent(new Probe { Journal = journal, Label = "r" });
        root.CreateChild("kid").AddComponent(new Probe { Journal = journal, Label = "k" });
        h.Step();
        journal.Clear();

        h.World.Destroy(root);
        // The repeated Destroy must add no second set of hooks to the journal.
        h.World.Destroy(root);
        h.Step();
        // The child is torn down before its parent, and within a component OnDisable precedes
        // OnDestroy.
        Assert.Equal(["k:OnDisable", "k:OnDestroy", "r:OnDisable", "r:OnDestroy"], journal);
        Assert.Empty(h.Scene.RootObjects);
        Assert.True(root.Destroyed);
    }

    [Fact]
    public void DestroyDuringUpdateSkipsTheRestOfTheFrameForThatComponent()
    {
        var h = new Harness();
        var journal = new List<string>();
        var victim = h.Scene.CreateObject("victim");
        var killer = h.Scene.CreateObject("killer");
        // The killer's probe is added before the victim's, although the victim object was created
        // first. The test depends on the killer's Update running earlier, or "v:Update" would
        // already be in the journal.
        killer.AddComponent(new Probe { Journal = journal, Label = "k", OnUpdate = p => p.World.Destroy(victim) });
        victim.AddComponent(new Probe { Journal = journal, Label = "v" });
        h.Step();
        Assert.DoesNotContain("v:Update", journal);
        Assert.DoesNotContain("v:LateUpdate", journal);
        Assert.Contains("v:OnDestroy", journal);
    }

    [Fact]
    public void AnExceptionInOneHookIsLoggedAndOthersGoOn()
    {
        var h = new Harness();
        var journal = new List<string>();
        h.Scene.CreateObject("bad").AddComponent(new Probe { Journal = journal, Label = "b", OnUpdate = _ => throw new InvalidOperationException("boom") });
        h.Scene.CreateObject("good").AddComponent(new Probe { Journal = journal, Label = "g" });
        using var log = Log.Capture();
        h.Step();
        Assert.Contains("g:Update", journal);
        // The throw costs the component the rest of that one hook; its LateUpdate still runs in
        // the same frame.
        Assert.Contains("b:LateUpdate", journal);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void PauseAndResumeReachLiveComponentsOnce()
    {
        var h = new Harness();
        var journal = new List<string>();
        h.Scene.CreateObject("a").AddComponent(new Probe { Journal = journal });
        var off = h.Scene.CreateObject("off");
        off.AddComponent(new Probe { Journal = journal, Label = "off" });
        // An inactive object gets neither Pause nor Resume, so "off" must not show up below.
        off.SetActive(false);
        journal.Clear();

        h.World.SetApplicationPaused(true);
        // Setting the state it already has sends no second Pause.
        h.World.SetApplicationPaused(true);
        h.World.SetApplicationPaused(false);
        Assert.Equal(["p:Pause", "p:Resume"], journal);
    }

    [Fact]
    public void UnloadingASceneDestroysItsObjects()
    {
        var h = new Harness();
        var journal = new List<string>();
        var extra = h.World.CreateScene("Rope");
        extra.CreateObject("x").AddComponent(new Probe { Journal = journal });
        h.World.UnloadScene(extra);
        // No frame is stepped after UnloadScene, so OnDestroy must have run before that call
        // returned.
        Assert.Contains("p:OnDestroy", journal);
        Assert.Null(h.World.GetScene("Rope"));
        Assert.Same(h.Scene, h.World.ActiveScene);
    }
}
