using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>Round controller of the squat game.</summary>
public sealed class Squat : Component
{
    public const int Fid = 1003;

    /// <summary>The monster of the current group, none before it is made and after it died.</summary>
    public Enemy? enemy;

    /// <summary>The player character of the current round.</summary>
    public PlayerController? player;

    /// <summary>The start page that holds the targets.</summary>
    public ISquatGuide? Guide;

    /// <summary>The in-game panel of the running round.</summary>
    public ISquatHud? Hud;

    /// <summary>The current monster's health.</summary>
    public SquatHealth Health { get; } = new();

    /// <summary>Squats per group of the running round.</summary>
    public int targetNumber { get; private set; } = SquatTargets.DefaultNumber;

    /// <summary>Groups of the running round.</summary>
    public int targetGroup { get; private set; } = SquatTargets.DefaultGroup;

    /// <summary>Groups finished in this round.</summary>
    public int curGroup { get; private set; }

    /// <summary>The round is running: training time advances, squat tips may show.</summary>
    public bool isStart { get; private set; }

    /// <summary>Resting between groups or after the last one.</summary>
    public bool isRest { get; private set; }

    /// <summary>The round's training clock.</summary>
    public RoundClock Clock { get; } = new();

    /// <summary>Seconds of training in this round.</summary>
    public float trainTime => (float)Clock.Seconds;

    /// <summary>True from StartGame to ExitGame.</summary>
    public bool InRound { get; private set; }

    public static Squat? Of(World world) => world.GetService<Squat>() is { Destroyed: false } s ? s : null;

    protected override void Awake() => World.SetService(this);

    protected override void OnDestroy() => World.RemoveService(this);

    /// <summary>Scene set-up: opens the guide.</summary>
    public void UIInit() { }

    /// <summary>Starts a round.</summary>
    public void StartGame() => InRound = true;

    /// <summary>A group starts (the end of the start tip): the round runs, the player gets ready, full health,
    /// the group's monster, the go-down tip.</summary>
    public void BeginGroup() { }

    /// <summary>Makes the monster of group <paramref name="group"/> when there is none.</summary>
    public void CreateEnemy(int group) { }

    /// <summary>Ends the round and shows the guide again.</summary>
    public void ExitGame() => InRound = false;

    /// <summary>The HUD's pause button: time scale 0, the result page in its continue state.</summary>
    public void PauseGame() { }

    /// <summary>The result page's Continue: time scale back, the round runs on.</summary>
    public void Continue() { }

    /// <summary>The result page's Again: the exit report when a start record is held, then a new round.</summary>
    public void Again() { }

    /// <summary>The result page opened: a stop report when a start record is held, else a start report.</summary>
    public void ReportResultOpened() { }
}
