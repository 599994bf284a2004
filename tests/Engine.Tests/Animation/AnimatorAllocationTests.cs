/*
 * Measures the managed memory allocated while a skeleton animates, switches clips, blends and
 * fills a mesh. After a warm-up, the same frame loop runs in three measured windows, and the
 * smallest total decides. The skeleton mixes bones, a sprite slot, a ribbon and several kinds of
 * keys, so that many code paths run in the loop.
 */
namespace Zumvo.Engine.Tests.Animation;

public class AnimatorAllocationTests
{
    [Fact]
    public void AnimatingSwitchingBlendingAndDrawingAllocateNothingPerFrame()
    {
        var w = new AnimationWorld();
        var animator = w.Animator("""
            { "bones": [ { "name": "root" }, { "name": "a", "parent": "root", "x": 10 }, { "name": "b", "parent": "a", "x": 10 } ],
              "slots": [
                { "name": "p", "bone": "b", "sprite": "Assets/a.svg", "size": [10, 10] },
                { "name": "r", "ribbon": { "from": "root", "to": "b", "via": "a", "width": 4 }, "sprite": "Assets/b.svg" } ],
              "clips": {
                "one": { "duration": 0.3, "bones": { "a": { "rotate": [[0, 0], [0.3, 90, "InOutSine"]], "translate": [[0, 0, 0], [0.15, 5, 5, "stepped"], [0.3, 0, 0]] } },
                         "slots": { "p": { "visible": [[0, true], [0.2, false]], "color": [[0, "#FFFFFF"], [0.3, "#FF000080"]] } } },
                "two": { "duration": 0.2, "bones": { "b": { "scale": [[0, 1, 1], [0.2, 2, 0.5]] } } } } }
            """);
        var player = animator.Player!;
        // Every repeat switches to the other clip, so blends start again and again.
        player.LoopCompleted += name => player.Play(name == "one" ? "two" : "one");
        player.Play("one");
        // Reused and cleared in each frame; without the clearing, vertices would pile up and
        // growing the buffers would count as a cost.
        var mesh = new UiMesh();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                w.Step();
                mesh.Clear();
                animator.PopulateMesh(mesh, Color.White);
            }
        }

        // Two seconds of frames let both clips, of 0.3 s and 0.2 s, play several times, so buffers
        // and compiled methods are in place before measuring.
        Frames(120);
        // A cost per frame shows in every window; a one-off of the runtime (a method compiled again) in one only.
        var windows = new long[3];
        for (var k = 0; k < windows.Length; k++)
        {
            // The counter belongs to this thread, so tests on other threads do not disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(200);
            windows[k] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(mesh.VertexCount > 0);
        // One 24-byte object per frame would already make 4800 bytes in 200 frames, far above the
        // limit.
        Assert.True(windows.Min() < 256, $"{string.Join(", ", windows)} bytes in three windows of 200 frames");
    }
}
