using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Account;
using Zumvo.Tests.Journal;
using Zumvo.Tests.Share;

namespace Zumvo.Tests.Framework;

/// <summary>Frames of an open page that nothing touches allocate nothing.</summary>
public sealed class SteadyFramesTests
{
    // The least allocated over a few spans of frames: a page that allocates as it runs does so in every span, while
    // the runtime, busy with the tests beside this one, may once allocate on this thread.
    private static long Allocated(TestWorld w, int frames = 60)
    {
        w.Step(120);                                                   // slides and fades end, buffers warm up
        var least = long.MaxValue;
        for (var span = 0; span < 3 && least > 0; span++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    [InlineData(-30f)]
    public void AnOpenJournalWithWorkoutsAllocatesNothingPerFrame(float scrolled)
    {
        using var f = new JournalFixture();
        var pacing = new Pacing();
        f.W.World.SetService<IFramePacing>(pacing);
        var rates = OnDemondRenderingUtils.GetInstance(f.W.World);
        rates.SetTargetFPS(60);
        f.W.Add<IdlePage>("Guide");                                   // the page under the journal asks for the idle rate
        var page = f.Open(GameType.FruitSlice);
        f.Api.Last(UIClock.MonthPath).Answer!(HeldApi.Month(("2021-03-01", 120, 15000, 300, 40), ("2021-03-05", 30, 4999, 65, 10)));
        f.Api.Last(UIClock.DayPath).Answer!(HeldApi.Day(2, (1, 20, 1614934800000), (2, 10, 1614938400000)));
        var bar = page.GameObject.GetComponentInChildren<UIRecordContentAnima>(includeInactive: true)!;
        bar.Content!.AnchoredPosition += new System.Numerics.Vector2(0, scrolled);
        Assert.Equal(0, Allocated(f.W));
        Assert.Equal(1, pacing.RenderEveryNthFrame);
        Assert.Null(rates.pendingChange);
    }

    [Fact]
    public void AnOpenSharePageAllocatesNothingPerFrame()
    {
        using var f = new ShareFixture();
        f.Open(GameType.Squat);
        Assert.Equal(0, Allocated(f.W));
    }

    [Fact]
    public void OpenProfilePagesAllocateNothingPerFrame()
    {
        var a = new AccountWorld();
        a.SignIn(new User { uid = 7, nickname = "跳跳", gender = 2, birthDate = "1990-3-5", height = 170, weight = 65500 });
        a.Ui.Open<UIUserInfo>(UIUserInfo.TemplateKey, true);
        a.Ui.Open<UIUserEditor>(UIUserEditor.TemplateKey, true);
        Assert.Equal(0, Allocated(a.W));
    }

    [Fact]
    public void ASplashCountingDownSetsItsTextOnlyWhenTheSecondChanges()
    {
        var a = new AccountWorld();
        var splash = a.Ui.Open<UIHouseSplash>(UIHouseSplash.TemplateKey, false)!;
        splash.showSeconds = 100.75f;
        splash.Open();
        a.W.Step(60);
        Assert.EndsWith(" 100", splash.txtCountdown!.Content);
        a.W.Step(60);
        Assert.EndsWith(" 99", splash.txtCountdown.Content);
        Assert.Equal(0, Allocated(a.W, 30));                           // spans of half a second, one without a new second
    }

    private sealed class IdlePage : Component
    {
        protected override void Update() => OnDemondRenderingUtils.Of(World)?.SetIdleFPSAfterSecs(1);
    }

    private sealed class Pacing : IFramePacing
    {
        public int TargetFps { get; set; }
        public int RenderEveryNthFrame { get; set; } = 1;
        public int RefreshRate => 60;
    }
}
