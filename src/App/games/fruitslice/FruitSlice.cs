using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>Round controller of the fruit-slice game.</summary>
public sealed class FruitSlice : Component
{
    public const int Fid = 1002;

    /// <summary>The start page that holds the mode and the target.</summary>
    public IFruitGuide? Guide;

    /// <summary>The in-game panel.</summary>
    public IFruitHud? Hud;

    /// <summary>The two hands.</summary>
    public Knife?[] knifes = new Knife?[2];

    /// <summary>A game is running.</summary>
    public bool IsStartGame { get; private set; }

    /// <summary>The mode of the current game.</summary>
    public GameModel gameModel { get; private set; } = GameModel.Arcade;

    /// <summary>Viruses to catch in Target mode.</summary>
    public int targetValue { get; private set; } = FruitTargets.Default;

    /// <summary>Kills in this game.</summary>
    public int onceBDKill { get; private set; }

    /// <summary>Score in this game, never below 0.</summary>
    public int BDScore { get; private set; }

    /// <summary>Seconds of play (stages, reported duration).</summary>
    public float onceTime { get; private set; }

    /// <summary>Seconds shown by the clock.</summary>
    public float time { get; private set; }

    /// <summary>Lives left in Arcade mode.</summary>
    public int mistakesNum { get; private set; } = 3;

    /// <summary>The Target game has finished.</summary>
    public bool TargetComplete { get; private set; }

    public static FruitSlice? Of(World world) => world.GetService<FruitSlice>() is { Destroyed: false } f ? f : null;

    protected override void Awake() => World.SetService(this);

    protected override void OnDestroy() => World.RemoveService(this);

    /// <summary>Scene set-up: opens the guide.</summary>
    public void UIInit() { }

    /// <summary>Prepares a game: hands, camera panel, teaching panel, HUD.</summary>
    public void Init() { }

    /// <summary>Both practice viruses caught: the countdown, the start report.</summary>
    public void StartGame() { }

    /// <summary>Stops the game.</summary>
    public void StopGame() => IsStartGame = false;

    /// <summary>Leaves the game for the guide.</summary>
    public void ExitGame() { }

    /// <summary>Pause (time scale 0, sound off).</summary>
    public void OnGamePause() { }

    /// <summary>Resume (time scale back, sound on).</summary>
    public void OnGameResume() { }

    /// <summary>The result page's next game: the exit report when a start record is held, then <see cref="Init"/>.</summary>
    public void NextGame() { }

    /// <summary>The result page opened: a stop report when a start record exists, else a start report.</summary>
    public void ReportResultOpened() { }

    /// <summary>The key points of one detection: moves the hands.</summary>
    public void setDetectionResult(FTBodyPoint[]? points) { }

    /// <summary>The countdown ended: the spawner and the clock start.</summary>
    public void OnCountdownEnd() { }

    /// <summary>A practice virus was registered (teaching panel) or removed; the hands test them too.</summary>
    public List<UIItem> PracticeItems { get; } = [];
}
