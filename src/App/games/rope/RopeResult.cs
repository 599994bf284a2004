namespace Game.Rope;

/// <summary>
/// The result page of a rope round, which is also the pause menu: computes and reports the figures when
/// it opens, and offers continue, next round and exit.
/// </summary>
public sealed class RopeResult
{
    private readonly Rope rope;
    private int figuresRound;

    internal RopeResult(Rope rope) => this.rope = rope;

    /// <summary>True once the page was opened in this scene.</summary>
    public bool Exists { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>True when opened by the pause button (exit and continue), false after completion (exit and next round).</summary>
    public bool IsContinueState { get; private set; }

    /// <summary>The figures of the last computation.</summary>
    public RopeFigures Figures { get; private set; }

    /// <summary>Raised after the page opens or closes.</summary>
    public event Action? Changed;

    /// <summary>Opens the page: blocks jumps, computes and reports the figures; <see cref="Changed"/> lets the
    /// in-game panel clear its tips and the page show.</summary>
    public void Open(bool continueState)
    {
        rope.OpenTarget = true;
        ShowRecord();
        Exists = true;
        IsOpen = true;
        IsContinueState = continueState;
        Changed?.Invoke();
    }

    /// <summary>Computes the figures and reports them (a pause report, or a start report when no start record is held).</summary>
    public void ShowRecord()
    {
        Figures = Compute();
        figuresRound = rope.RoundNumber;
        var login = Login.Of(rope.World);
        if (login.StartId is { } id)
        {
            login.HttpStopGame(id, Rope.Fid, Figures.calories, Figures.duration, Figures.value, 0);
        }
        else
        {
            login.HttpStartGame(Rope.Fid, (int)rope.GameModelType, [rope.Target]);
            rope.StartReportedByResult();
        }
    }

    /// <summary>The last figures if they belong to the current round, else figures computed now.</summary>
    public RopeFigures FiguresOfThisRound() => figuresRound == rope.RoundNumber ? Figures : Compute();

    /// <summary>Continue: closes the page; the round stays paused until the next jump.</summary>
    public void Continue() => Close();

    /// <summary>Next round: reports the end of this one, starts a new one, closes the page.</summary>
    public void NextGame()
    {
        var login = Login.Of(rope.World);
        if (login.StartId is { } id)
        {
            login.HttpExitGame(id, Rope.Fid, Figures.calories, Figures.duration, Figures.value, 0);
        }
        rope.StartGame();
        Close();
    }

    /// <summary>Exit: closes the page and ends the round.</summary>
    public void Exit()
    {
        Close();
        rope.ExitGame();
    }

    public void Close()
    {
        IsOpen = false;
        rope.OpenTarget = false;
        Changed?.Invoke();
    }

    private RopeFigures Compute()
    {
        var jumps = rope.onceJumps;
        return RopeFigures.Compute(rope.GameModelType, rope.Target, jumps, rope.onceTime);
    }
}
