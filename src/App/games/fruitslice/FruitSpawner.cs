namespace Game.FruitSlice;

/// <summary>
/// The two spawn schedules as resumable step sequences on game time. <see cref="Advance"/> runs them by one frame of
/// game time; every wait is a yielded number of seconds, and a wait of zero or less lets the next step come on the
/// next frame, so a sequence never spins within one frame.
/// </summary>
public sealed class FruitSpawner
{
    public const string Hsem = "Assets/Games/FruitSlice/Prefabs/Game/BD_hsem.prefab";
    public const string Kabi = "Assets/Games/FruitSlice/Prefabs/Game/BD_kabi.prefab";
    public const string Kabi1 = "Assets/Games/FruitSlice/Prefabs/Game/BD_kabi1.prefab";
    public const string Zd = "Assets/Games/FruitSlice/Prefabs/Game/BD_zd.prefab";

    private readonly Random random;
    private readonly Action<string> spawn;
    private IEnumerator<float>? steps;
    private float wait;

    /// <param name="spawn">Spawns one virus from the template key.</param>
    public FruitSpawner(Action<string> spawn, Random? random = null)
    {
        this.spawn = spawn;
        this.random = random ?? new Random();
    }

    /// <summary>Draws a uniform number in [0, 1]; replaceable for tests.</summary>
    public Func<float>? Uniform;

    /// <summary>Draws an integer in [min, max); replaceable for tests.</summary>
    public Func<int, int, int>? Range;

    public bool Running => steps is not null;

    /// <summary>Target: the sum of all waits so far.</summary>
    public float SpawnerTime { get; private set; }

    /// <summary>Arcade: the current stage, 1 to 6.</summary>
    public int CreatStep { get; private set; }

    /// <summary>Arcade: the stage the current values were drawn for (0 before the first draw).</summary>
    public int curGameTime { get; private set; }

    public float GroupInterval { get; private set; }
    public float createInteral { get; private set; }
    public int CreatNum { get; private set; }
    public int CreatGroupNum { get; private set; }

    /// <summary>Accumulated stage offsets.</summary>
    public float saveGroupIntervalstep { get; private set; }
    public float savecreateInteralstep { get; private set; }
    public int saveCreatNumstep { get; private set; }

    /// <summary>Starts the Target schedule. <paramref name="kills"/> and <paramref name="hudTime"/> are read live;
    /// <paramref name="boss"/> runs once kills reach target − 1 (a second later), then the schedule ends.</summary>
    public void StartTarget(Func<int> kills, int target, Func<float> hudTime, Action boss)
    {
        SpawnerTime = 0;
        Begin(TargetSteps(kills, target, hudTime, boss));
    }

    /// <summary>Starts the Arcade schedule on <paramref name="config"/>, its stage read from <paramref name="onceTime"/>.</summary>
    public void StartArcade(Func<float> onceTime, FruitSliceConfig config)
    {
        saveGroupIntervalstep = config.GroupIntervalstep;
        savecreateInteralstep = config.createInteralstep;
        saveCreatNumstep = config.CreatNumstep;
        curGameTime = 0;
        Begin(ArcadeSteps(onceTime, config));
    }

    /// <summary>Stops the schedule together with the run and burst it waits on.</summary>
    public void Stop()
    {
        steps?.Dispose();
        steps = null;
        wait = 0;
    }

    /// <summary>Runs the schedule by <paramref name="dt"/> seconds of game time.</summary>
    public void Advance(float dt)
    {
        if (steps is null) return;
        wait -= dt;
        while (wait <= 0)
        {
            if (steps is null || !steps.MoveNext())
            {
                steps = null;
                wait = 0;
                return;
            }
            var w = steps.Current;
            if (!(w > 0))
            {
                wait = 0;
                return;
            }
            wait += w;
        }
    }

    /// <summary>Arcade stage for <paramref name="onceTime"/>: 1 below 10 s, … 6 from 50 s on.</summary>
    public static int GameTime(float onceTime) => Math.Clamp((int)MathF.Floor(onceTime / 10f) + 1, 1, 6);

    /// <summary>Arcade virus for a draw of 0..9: 30 % each plain kind, 10 % bombs.</summary>
    public static string bdName(int n) => n switch
    {
        1 or 4 or 7 => Kabi,
        2 or 5 or 8 => Kabi1,
        9 => Zd,
        _ => Hsem,
    };

    private void Begin(IEnumerator<float> sequence)
    {
        Stop();
        steps = sequence;
        wait = 0;
    }

    private float Draw() => Uniform?.Invoke() ?? random.NextSingle();

    private int DrawInt(int min, int max) => max <= min ? min : Range?.Invoke(min, max) ?? random.Next(min, max);

    private float DrawFloat(float min, float max) => min + (max - min) * Draw();

    private IEnumerator<float> TargetSteps(Func<int> kills, int target, Func<float> hudTime, Action boss)
    {
        const float c = 0.3f;
        float p = 2.0f;
        int s = 0, n = 0, a = 1;
        string[] opening = [Hsem, Kabi, Kabi1, Zd];
        while (true)
        {
            if (kills() >= target - 1)
            {
                yield return 1f;
                SpawnerTime += 1f;
                boss();
                yield break;
            }
            var step = s++;
            if (step < 4)
            {
                spawn(opening[step]);
            }
            else if (step == 4)
            {
                for (var i = 0; i < 4; i++)
                {
                    spawn(opening[i]);
                    if (i == 3) break;
                    yield return c;
                    SpawnerTime += c;
                }
            }
            else
            {
                if (hudTime() < 120f) n = a;
                for (var i = 0; i < n; i++)
                {
                    var r = Draw();
                    var rush = SpawnerTime >= 165f && SpawnerTime <= 185f;
                    float b = rush ? 9f : 10f;
                    p = rush ? 0.1f : 0.3f;
                    spawn(r < 3 / b ? Hsem : r < 6 / b ? Kabi : r < 9 / b ? Kabi1 : Zd);
                    yield return c;
                    SpawnerTime += c;
                }
            }
            yield return p;
            SpawnerTime += p;
            a = (int)MathF.Floor(SpawnerTime) / 5 + 1;
        }
    }

    private IEnumerator<float> ArcadeSteps(Func<float> onceTime, FruitSliceConfig cfg)
    {
        while (onceTime() >= 0)
        {
            CreatStep = GameTime(onceTime());
            if (CreatStep != curGameTime)
            {
                saveCreatNumstep += cfg.CreatNumstep;
                saveGroupIntervalstep += cfg.GroupIntervalstep;
                savecreateInteralstep += cfg.createInteralstep;
                curGameTime = CreatStep;
                CreatGroupNum = DrawInt(cfg.CreatGroupNum.Min, cfg.CreatGroupNum.Max);
                GroupInterval = DrawFloat(cfg.GroupInterval.Min - saveGroupIntervalstep, cfg.GroupInterval.Max - saveGroupIntervalstep);
                createInteral = DrawFloat(cfg.createInteral.Min - savecreateInteralstep, cfg.createInteral.Max - savecreateInteralstep);
                CreatNum = DrawInt(cfg.CreatNum.Min + saveCreatNumstep, cfg.CreatNum.Max + saveCreatNumstep);
            }
            var waited = false;
            for (var g = 0; g < CreatGroupNum; g++)
            {
                for (var i = 0; i < CreatNum; i++)
                {
                    spawn(bdName(DrawInt(0, 10)));
                    yield return createInteral;
                }
                yield return GroupInterval;
                waited = true;
            }
            // A run without bursts still yields, so the loop cannot spin within a frame.
            if (!waited) yield return 0f;
        }
    }
}
