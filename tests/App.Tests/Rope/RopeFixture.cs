using Game.Rope;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Rope;

/// <summary>Records what a round tells its displays, under the names of the in-game panel's calls, and the sounds played.</summary>
internal sealed class RecordingView : IRopeGuide, ISoundPlayer
{
    public List<string> Calls { get; } = [];
    public int targetValue { get; set; } = 10;
    public List<string> Sounds { get; } = [];

    /// <summary>Follows <paramref name="rope"/>'s events.</summary>
    public void Follow(Game.Rope.Rope rope)
    {
        rope.RoundStarted += () => Calls.Add(rope.GameModelType == GameModel.Free ? "Refresh" : "FixedRefresh");
        rope.JumpCounted += n => Calls.AddRange(["CancelTip", $"ShowTimesTip({n})", $"SetScore({n})"]);
        rope.Resumed += () => Calls.Add("TimingCancelTip");
        rope.IdleBegan += () => Calls.Add("TimingPauseTips");
        rope.Paused += () => Calls.Add("PauseTip");
        rope.Completed += () => Calls.Add("Completed");
        rope.RoundEnded += () => Calls.Add("Close");
    }

    public void Show() => Calls.Add("Guide.Show");
    public void Hide() => Calls.Add("Guide.Hide");
    public void PlaySound(string key, bool isOneShot) => Sounds.Add(Path.GetFileName(key));
}

/// <summary>A rope scene on a manual clock with a recording display and an in-memory API.</summary>
internal sealed class RopeFixture
{
    /// <param name="withLobby">Makes the lobby's controller first, as the app does before a game is loaded.</param>
    public RopeFixture(GameModel mode, int target, float fixedStep = 1f / 30, bool withLobby = false)
    {
        Login.Of(W.World).Poster = Api;
        W.World.Time.FixedDeltaTime = fixedStep;
        W.World.SetService<ISoundPlayer>(View);
        View.targetValue = target;
        if (withLobby) Hall = W.Add<Hall>("Hall");
        Rope = W.Add<Game.Rope.Rope>("Rope");
        View.Follow(Rope);
        Rope.Guide = View;
        Rope.UIInit();
        Rope.GameModelType = mode;
    }

    public TestWorld W { get; } = new();
    public RecordingView View { get; } = new();
    public WorkoutRecorder Api { get; } = new();
    public Game.Rope.Rope Rope { get; }
    public Hall? Hall { get; }
    public PlayerController Player => Rope.Player!;
    public Login Login => Login.Of(W.World);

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
            Rope.Jump();
            W.Run(interval);
        }
    }
}
