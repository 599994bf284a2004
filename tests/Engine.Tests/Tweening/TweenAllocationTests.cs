/*
 * Measures the memory allocated by a mix of endlessly looping tweens once they are running.
 * Floats, colours, a counter, a typewriter, a shake and a sequence share one world, and a warm-up
 * precedes the measured frames.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var h = new Harness();
        var w = h.World;
        var panel = h.Scene.CreateObject("panel");
        float alpha = 0, bar = 0;
        var position = Vector2.Zero;
        var scale = Vector3.One;
        var colour = Color.White;
        var count = 0;
        string text = "";
        var updates = 0;

        Tweens.To(w, () => alpha, v => alpha = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetLink(panel).OnUpdate(() => updates++);
        Tweens.To(w, () => colour, v => colour = v, Color.Clear, 0.3f).SetLoops(-1, LoopType.Restart).SetUpdate(realTime: true);
        Tweens.Counter(w, 0, 100, 0.7f, v => count = v).SetLoops(-1, LoopType.Yoyo);
        Tweens.Typewriter(w, "休息<color=#FF8933> 10 </color>秒", 0.4f, s => text = s).SetLoops(-1, LoopType.Yoyo);
        Tweens.Shake(w, () => position, v => position = v, 0.1f, 5f, seed: 1).SetLoops(-1);
        Tweens.Sequence(w)
            .Append(Tweens.To(w, () => scale, v => scale = v, new Vector3(1.1f), 0.5f).SetEase(Ease.OutBack))
            .Join(Tweens.To(w, () => bar, v => bar = v, 1f, 0.25f).SetEase(Ease.OutElastic))
            .AppendInterval(0.1f)
            .AppendCallback(() => updates++)
            .SetLoops(-1, LoopType.Yoyo);

        // Warm-up: start-up work and the first cycles of each tween happen here, outside the
        // measurement.
        h.Step(240);
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(1200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Five single tweens and the sequence make six; the tweens nested in the sequence are not
        // counted.
        Assert.Equal(6, Tweens.Of(w).Count);
        // Guards against a false pass in which nothing allocates because nothing runs.
        Assert.True(updates > 1200);
        // Even one smallest object per frame would come to tens of thousands of bytes, so 256
        // leaves room for stray one-off allocations only.
        Assert.True(allocated < 256, $"{allocated} bytes over 1200 frames");
    }
}
