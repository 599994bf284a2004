/*
 * Checks how the runner that drives a world's tweens handles lifetime and order: links to objects,
 * kills from inside callbacks, lookup by id, and the unloading of its scene. Box is the common
 * target; it holds the tweened value and counts writes, so a test can tell a stopped tween from
 * one that keeps writing the same value. Starter creates a tween in the middle of a frame.
 * Sixteenth-second frames make the elapsed times exact, which lets tests say in which frame
 * something happened.
 */
namespace Zumvo.Engine.Tests.Tweening;

public class TweenRunnerTests
{
    private const double Frame = 1.0 / 16;

    /// <summary>
    /// Converts seconds to whole frames, so 0.25 s gives 4. Times that are not multiples of a
    /// sixteenth would be rounded.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds / Frame);

    private sealed class Box
    {
        public float Value;
        public int Writes;

        /// <summary>
        /// Linear easing makes the value equal to elapsed time over duration when the box starts at
        /// 0 and ends at 1.
        /// </summary>
        public Tweener<float> To(World world, float end, float duration) =>
            Tweens.To(world, () => Value, v => { Value = v; Writes++; }, end, duration).SetEase(Ease.Linear);
    }

    /// <summary>Starts a tween from its Update on the first frame.</summary>
    private sealed class Starter : Component
    {
        public Box Box { get; } = new();

        protected override void Update()
        {
            if (Time.FrameCount == 1) Box.To(World, 1, 1f);
        }
    }

    [Fact]
    public void DestroyingTheLinkedObjectKillsTheTween()
    {
        var h = new Harness();
        var panel = h.Scene.CreateObject("panel");
        var image = panel.CreateChild("image");
        var box = new Box();
        var kills = 0;
        var completions = 0;
        var tween = box.To(h.World, 1, 1f).SetLink(image).OnKill(() => kills++).OnComplete(() => completions++);
        h.Step(Frames(0.25), Frame);

        h.World.Destroy(panel);
        // Checked before another step: destroying the parent of the linked object ends the tween
        // at once, not in the next frame.
        Assert.False(tween.IsActive);
        var writes = box.Writes;
        h.Step(Frames(1), Frame);
        Assert.Equal(writes, box.Writes);
        Assert.Equal((1, 0), (kills, completions));
        Assert.Equal(0, Tweens.Of(h.World).Count);
    }

    [Fact]
    public void AnInactiveLinkedObjectHoldsTheTweenWhereItWas()
    {
        var h = new Harness();
        var panel = h.Scene.CreateObject("panel");
        var image = panel.CreateChild("image");
        var box = new Box();
        var tween = box.To(h.World, 1, 1f).SetLink(image);
        h.Step(Frames(0.25), Frame);

        panel.SetActive(false);
        h.Step(Frames(2), Frame);
        // The 2 s spent inactive add nothing, and the tween still reports itself as playing, since
        // this is a hold and not a pause.
        Assert.Equal(0.25f, box.Value, 5);
        Assert.True(tween.IsPlaying);

        panel.SetActive(true);
        h.Step(Frames(0.5), Frame);
        // Continues from 0.25 with the 0.5 s run since; the held time is not caught up.
        Assert.Equal(0.75f, box.Value, 5);
    }

    public enum Hook { Start, Update, StepComplete, Complete }

    [Theory]
    [InlineData(Hook.Start)]
    [InlineData(Hook.Update)]
    [InlineData(Hook.StepComplete)]
    [InlineData(Hook.Complete)]
    public void KillingFromItsOwnCallbackStopsAtOnce(Hook hook)
    {
        var h = new Harness();
        var box = new Box();
        var kills = 0;
        var completions = 0;
        var writesAtKill = -1;
        // Declared ahead of its value because KillHere captures the variable; the callbacks run
        // during the steps below, after it is assigned.
        Tween tween = null!;
        void KillHere()
        {
            // Records the first kill only. If a callback ran again after it, a fresh count would
            // hide the extra writes that the last assertion looks for.
            if (writesAtKill >= 0) return;
            writesAtKill = box.Writes;
            tween.Kill();
        }
        // Two cycles matter for the StepComplete case: the kill comes at the end of the first, and
        // the second must not begin.
        tween = box.To(h.World, 1, 0.5f).SetLoops(2).OnKill(() => kills++);
        switch (hook)
        {
            case Hook.Start: tween.OnStart(KillHere); break;
            case Hook.Update: tween.OnUpdate(() => { if (box.Value >= 0.25f) KillHere(); }); break;
            case Hook.StepComplete: tween.OnStepComplete(KillHere); break;
            case Hook.Complete: tween.OnComplete(() => { completions++; KillHere(); }); break;
        }
        // The Complete case counts inside its own callback above, so the counter is registered
        // here for the other hooks.
        if (hook != Hook.Complete) tween.OnComplete(() => completions++);

        h.Step(Frames(2), Frame);
        Assert.False(tween.IsActive);
        Assert.Equal(1, kills);
        Assert.Equal(hook == Hook.Complete ? 1 : 0, completions);
        Assert.Equal(writesAtKill, box.Writes);
    }

    [Fact]
    public void CallbacksMayKillAndStartTweensDuringThePass()
    {
        var h = new Harness();
        Box first = new(), later = new(), earlier = new(), started = new();
        // Creation order decides the turn within a frame: earlier, first, later. The callback of
        // the first therefore runs after one tween has moved and before the other.
        var earlierTween = earlier.To(h.World, 1, 1f);
        Tweener<float>? startedTween = null;
        first.To(h.World, 1, 0.25f).OnComplete(() =>
        {
            Tweens.Kill(h.World, "later");
            earlierTween.Kill();
            startedTween = started.To(h.World, 1, 0.25f);
        });
        later.To(h.World, 1, 1f).SetId("later");

        h.Step(Frames(0.25), Frame);
        // Three frames of a sixteenth give 0.1875; the fourth is the one in which it was killed.
        // The earlier tween had already taken its fourth step and stands at 0.25.
        Assert.Equal(0.1875f, later.Value, 5); // killed before its turn in the frame that ended the first
        Assert.Equal(0.25f, earlier.Value, 5);
        Assert.Equal(0, started.Writes);        // made during the frame, first moves in the next one

        h.Step(Frames(0.5), Frame);
        Assert.Equal(0.1875f, later.Value, 5);
        Assert.Equal(1f, started.Value);
        Assert.False(startedTween!.IsActive);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void KillsAndFindsTweensById(bool complete, float killedValue)
    {
        var h = new Harness();
        var id = new object();
        Box a = new(), b = new(), other = new();
        a.To(h.World, 1, 1f).SetId(id);
        b.To(h.World, 1, 1f).SetId(id).SetDelay(0.25f);
        other.To(h.World, 1, 1f).SetId("other");
        h.Step(Frames(0.5), Frame);
        Assert.True(Tweens.IsTweening(h.World, id));

        // The count covers both tweens sharing the id, including the delayed one. Completing sends
        // a from 0.5 to its end value of 1; a plain kill leaves it where it was.
        Assert.Equal(2, Tweens.Kill(h.World, id, complete));
        Assert.False(Tweens.IsTweening(h.World, id));
        Assert.True(Tweens.IsTweening(h.World, "other"));
        h.Step(Frames(0.25), Frame);
        Assert.Equal(killedValue, a.Value, 5);
        Assert.Equal(0.75f, other.Value, 5);
    }

    [Fact]
    public void ATweenMadeDuringAFrameFirstMovesInTheNext()
    {
        var h = new Harness();
        // The runner is created on demand, so asking for it here means it already exists when the
        // starter's Update makes a tween.
        Tweens.Of(h.World);
        var starter = h.Scene.CreateObject("starter").AddComponent<Starter>();
        h.Step(1, Frame);
        Assert.Equal(0, starter.Box.Writes);
        h.Step(Frames(0.5), Frame);
        // Exactly 0.5 after eight more frames shows that the frame of creation contributed no
        // time.
        Assert.Equal(0.5f, starter.Box.Value, 5);
    }

    [Fact]
    public void TheRunnerLivesInTheActiveSceneAndItsTweensEndWithIt()
    {
        var h = new Harness();
        var lobby = h.World.CreateScene("Lobby");
        var runner = Tweens.Of(h.World);
        Assert.Same(runner, Tweens.Of(h.World));
        Assert.Same(runner.GameObject, h.Scene.FindRoot("TweenRunner"));
        var box = new Box();
        var tween = box.To(h.World, 1, 1f);

        h.World.UnloadScene(h.Scene);
        Assert.False(tween.IsActive);
        var next = Tweens.Of(h.World);
        // Unloading took the old runner with its scene, so the next request builds a new one in
        // the remaining scene.
        Assert.NotSame(runner, next);
        Assert.Same(lobby, next.GameObject.Scene);
        box.To(h.World, 1, 0.5f);
        h.Step(Frames(1), Frame);
        Assert.Equal(1f, box.Value);
    }
}
