using Game.Rope;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Rope;

[CollectionDefinition("process-wide state", DisableParallelization = true)]
public sealed class ProcessWideState;

internal sealed class RecordingView : IRopeGameView, IRopeGuide, ISoundPlayer
{
    public List<string> Calls { get; } = [];
    public int targetValue { get; set; } = 10;
    public List<string> Sounds { get; } = [];

    public void Refresh() => Calls.Add("Refresh");
    public void FixedRefresh() => Calls.Add("FixedRefresh");
    public void CancelTip() => Calls.Add("CancelTip");
    public void TimingCancelTip() => Calls.Add("TimingCancelTip");
    public void TimingPauseTips() => Calls.Add("TimingPauseTips");
    public void ShowTimesTip(int count) => Calls.Add($"ShowTimesTip({count})");
    public void OpenCompleteAnima() => Calls.Add("OpenCompleteAnima");
    public void PauseTip() => Calls.Add("PauseTip");
    public void ClearTrainTimesTip() => Calls.Add("ClearTrainTimesTip");
    public void ResetTimerLook() => Calls.Add("ResetTimerLook");
    public void SetScore(int count) => Calls.Add($"SetScore({count})");
    public void Close() => Calls.Add("Close");
    public void Show() => Calls.Add("Guide.Show");
    public void Hide() => Calls.Add("Guide.Hide");
    public void PlaySound(string key, bool isOneShot) => Sounds.Add(Path.GetFileName(key));
}

/// <summary>A rope scene on a manual clock with a recording display and an in-memory API.</summary>
internal sealed class RopeFixture : IDisposable
{
    public RopeFixture(GameModel mode, int target, float fixedStep = 1f / 30)
    {
        Login.startGameData = null;
        Login.Poster = Api;
        W.World.Time.FixedDeltaTime = fixedStep;
        W.World.SetService<ISoundPlayer>(View);
        View.targetValue = target;
        Rope = W.Add<Game.Rope.Rope>("Rope");
        Rope.View = View;
        Rope.Guide = View;
        Rope.UIInit();
        Rope.GameModelType = mode;
    }

    public TestWorld W { get; } = new();
    public RecordingView View { get; } = new();
    public WorkoutRecorder Api { get; } = new();
    public Game.Rope.Rope Rope { get; }
    public PlayerController Player => Rope.Player!;

    public IEnumerable<string> Paths => Api.Sent.Select(s => s.Path);

    public string? Field(int index, string name) => WorkoutRecorder.Field(Api.Sent[index].Fields, name);

    public void Start()
    {
        Rope.StartGame();
        W.Step();
    }

    /// <summary>Counts <paramref name="count"/> jumps, <paramref name="interval"/> seconds apart.</summary>
    public void Jumps(int count, double interval = 0.5)
    {
        for (var i = 0; i < count; i++)
        {
            Player.Jump();
            W.Run(interval);
        }
    }

    public void Dispose()
    {
        Login.Poster = null;
        Login.startGameData = null;
    }
}
