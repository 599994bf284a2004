/*
 * Checks the spawn schedules of both game modes and the reading of the table that tunes Arcade.
 * Make builds a spawner with fixed random sources that notes each spawned key with the test clock,
 * and Run advances clock and spawner together in small frames. Expected times can therefore be
 * worked out exactly, give or take a frame. The configuration tests cover column lookup, fallback
 * to the built-in values and the table in the assets folder.
 */
using Game.FruitSlice;

namespace Zumvo.Tests.Fruit;

public sealed class SpawnerTests
{
    private readonly List<(float At, string Key)> spawned = [];
    private float clock;

    /// <summary>
    /// By default uniform draws give 0.1 and range draws give their lower bound, which makes a
    /// schedule repeatable.
    /// </summary>
    private FruitSpawner Make(float uniform = 0.1f, Func<int, int, int>? range = null)
    {
        FruitSpawner? s = null;
        s = new FruitSpawner(k => spawned.Add((clock, Path.GetFileNameWithoutExtension(k))))
        {
            Uniform = () => uniform,
            Range = range ?? ((min, _) => min),
        };
        return s;
    }

    private void Run(FruitSpawner s, float seconds, float frame = 0.01f)
    {
        // The small margin stops rounding in the running sum from adding one extra frame at the
        // end.
        for (var t = 0f; t < seconds - 1e-4f; t += frame)
        {
            // The clock moves before the spawner does, so a spawn is stamped with the end of its
            // frame.
            clock += frame;
            s.Advance(frame);
        }
    }

    /// <summary>
    /// The opening plays four keys twice, with the first four spawns 2 s apart. Take(8) is needed
    /// because the first random burst begins at 10.9 s, inside the 10.95 s already run.
    /// </summary>
    [Fact]
    public void TargetOpeningIsFixedThenBurstsGrowWithSpawnerTime()
    {
        var s = Make();
        s.StartTarget(() => 0, 200, () => 0f, () => { });
        Run(s, 10.95f);
        var opening = spawned.Take(8).Select(x => x.Key).ToArray();
        Assert.Equal(["BD_hsem", "BD_kabi", "BD_kabi1", "BD_zd", "BD_hsem", "BD_kabi", "BD_kabi1", "BD_zd"], opening);
        Assert.Equal([0f, 2f, 4f, 6f], spawned.Take(4).Select(x => MathF.Round(x.At, 1)));
        Assert.Equal(8.9f, spawned[7].At, 0.05f);
        // The first random burst at spawner time 10.9 has three viruses.
        Run(s, 0.95f);
        Assert.Equal(11, spawned.Count);
        Assert.All(spawned.Skip(8), x => Assert.Equal("BD_hsem", x.Key));
        // Then a pause of 0.3 s: the next burst comes at 12.1.
        Run(s, 0.15f);
        Assert.Equal(11, spawned.Count);
        Run(s, 0.1f);
        Assert.Equal(12, spawned.Count);
    }

    /// <summary>
    /// A uniform draw of 0.95 yields bombs outside the window, as the first check confirms. The
    /// second check shows that spawning goes on inside it, so the lack of bombs there is not just
    /// an empty stretch. With no kills against a target of 5000, the boss cannot cut the schedule
    /// short.
    /// </summary>
    [Fact]
    public void TargetRushWindowDropsBombsAndShortensPauses()
    {
        var s = Make(uniform: 0.95f);
        s.StartTarget(() => 0, 5000, () => 0f, () => { });
        Run(s, 190f, 0.05f);
        Assert.Contains(spawned, x => x.Key == "BD_zd" && x.At > 20 && x.At < 160);
        Assert.Contains(spawned, x => x.At > 167 && x.At < 183);
        Assert.DoesNotContain(spawned, x => x.At > 167 && x.At < 183 && x.Key == "BD_zd");
    }

    /// <summary>
    /// The count reaches 99 at 3 s, but the schedule next looks at 4 s, when its third opening
    /// spawn is due. The boss follows one second later, at 5 s, and the schedule ends.
    /// </summary>
    [Fact]
    public void TargetBossComesOneSecondAfterTheTickThatFindsTargetMinusOne()
    {
        var kills = 0;
        var bossAt = -1f;
        var s = Make();
        s.StartTarget(() => kills, 100, () => 0f, () => bossAt = clock);
        Run(s, 3f);
        kills = 99;
        Run(s, 3f);
        Assert.Equal(5f, bossAt, 0.05f);
        Assert.False(s.Running);
    }

    /// <summary>
    /// Equal ends in the first two pairs fix the base values at 3 and 0.5, so changes to them come
    /// from the steps alone.
    /// </summary>
    private static readonly FruitSliceConfig Config = new((3f, 3f), (0.5f, 0.5f), (1, 2), (1, 2), 0.25f, 0.05f, 1);

    /// <summary>
    /// The number of steps is the stage plus one. At stage 1 that gives 1 + 2 * 1 = 3 items, 3 - 2
    /// * 0.25 = 2.5 s between groups and 0.5 - 2 * 0.05 = 0.4 s between items. At stage 2, three
    /// steps give 4 items and 2.25 s.
    /// </summary>
    [Fact]
    public void ArcadeFirstDrawUsesTwoStepsAndARunKeepsItsValues()
    {
        var onceTime = 0f;
        var s = Make(range: (min, _) => min);
        s.StartArcade(() => onceTime, Config);
        Run(s, 0.01f);
        Assert.Equal(1, s.CreatStep);
        Assert.Equal(3, s.CreatNum);
        Assert.Equal(2.5f, s.GroupInterval, 3);
        Assert.Equal(0.4f, s.createInteral, 3);
        // A run begun at 9 s keeps its values past 10 s; the next run draws with three steps.
        onceTime = 9f;
        Run(s, 5f);
        onceTime = 14f;
        Assert.Equal(3, s.CreatNum);
        Run(s, 5f);
        Assert.Equal(2, s.CreatStep);
        Assert.Equal(4, s.CreatNum);
        Assert.Equal(2.25f, s.GroupInterval, 3);
    }

    /// <summary>
    /// Three items spaced 0.4 s apart come at 0, 0.4 and 0.8 s; the rest of the second stays empty.
    /// </summary>
    [Fact]
    public void ArcadeBurstSpawnsCreatNumEachFollowedByTheSpacing()
    {
        var s = Make(range: (min, max) => max - 1 == 9 ? 1 : min);
        s.StartArcade(() => 0f, Config with { CreatNum = (1, 2) });
        Run(s, 0.005f, 0.005f);
        Assert.Equal(3, s.CreatNum);
        Run(s, 1.0f, 0.005f);
        Assert.Equal(3, spawned.Count);
        Assert.Equal([0f, 0.4f, 0.8f], spawned.Select(x => MathF.Round(x.At, 1)));
    }

    /// <summary>
    /// A run with zero bursts must still use up time. Otherwise Advance would draw new runs forever
    /// within one frame and this test would never finish.
    /// </summary>
    [Fact]
    public void ArcadeRunWithoutBurstsDoesNotSpin()
    {
        var s = Make(range: (min, _) => min);
        s.StartArcade(() => 0f, Config with { CreatGroupNum = (0, 0) });
        Run(s, 1f);
        Assert.True(s.Running);
        Assert.Empty(spawned);
    }

    /// <summary>
    /// A stage lasts 10 s and includes its starting moment: 9.99 s is stage 1 and 10 s is stage 2.
    /// From 50 s on the stage stays at 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(9.99f, 1)]
    [InlineData(10f, 2)]
    [InlineData(49.9f, 5)]
    [InlineData(50f, 6)]
    [InlineData(500f, 6)]
    public void StageFromPlayTime(float onceTime, int stage) => Assert.Equal(stage, FruitSpawner.GameTime(onceTime));

    /// <summary>
    /// The first item comes at once and the second is due at 2 s, so stopping after 1 s leaves
    /// exactly one.
    /// </summary>
    [Fact]
    public void StopEndsTheSchedule()
    {
        var s = Make();
        s.StartTarget(() => 0, 200, () => 0f, () => { });
        Run(s, 1f);
        s.Stop();
        Run(s, 10f);
        Assert.Single(spawned);
    }
}

public sealed class ConfigTests
{
    /// <summary>
    /// The columns are in a different order from the other tables here, so values must be found by
    /// header name. A third part, as in 1|4|9, is ignored, and so are blank lines at the end.
    /// </summary>
    [Fact]
    public void ReadsTheLineByColumnName()
    {
        var c = FruitSliceConfig.Parse("Id,CreatNum,GroupInterval,createInteral,CreatGroupNum,GroupIntervalstep,createInteralstep,CreatNumstep\r\n"
            + "XXX,1|4|9,2.5|3.5,0.4|0.6,2|5,0.2,0.05,2\r\n\r\n");
        Assert.Equal((2.5f, 3.5f), c.GroupInterval);
        Assert.Equal((1, 4), c.CreatNum);
        Assert.Equal((2, 5), c.CreatGroupNum);
        Assert.Equal(2, c.CreatNumstep);
    }

    /// <summary>
    /// The cases are no text, empty text, no XXX row, a part that is not a number, a single value
    /// where a pair is needed, and missing columns. One bad value rejects the whole table, and the
    /// shared BuiltIn instance is returned instead of a mixture.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Id,GroupInterval\r\nYYY,1|2\r\n")]
    [InlineData("Id,GroupInterval,createInteral,CreatNum,CreatGroupNum,GroupIntervalstep,createInteralstep,CreatNumstep\r\nXXX,2|x,0.4|0.6,1|3,2|4,0.2,0.05,1\r\n")]
    [InlineData("Id,GroupInterval,createInteral,CreatNum,CreatGroupNum,GroupIntervalstep,createInteralstep,CreatNumstep\r\nXXX,2,0.4|0.6,1|3,2|4,0.2,0.05,1\r\n")]
    [InlineData("Id,GroupInterval,createInteral\r\nXXX,2|3,0.4|0.6\r\n")]
    public void MissingOrMalformedLineFallsBackToBuiltIn(string? text) =>
        Assert.Same(FruitSliceConfig.BuiltIn, FruitSliceConfig.Parse(text));

    [Fact]
    public void TheShippedTableReads()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "assets", FruitSliceConfig.AssetPath))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var c = FruitSliceConfig.Parse(File.ReadAllText(Path.Combine(dir!, "assets", FruitSliceConfig.AssetPath)));
        // Parse falls back without an error, so comparing with BuiltIn is what reveals a table
        // that failed to read.
        Assert.NotSame(FruitSliceConfig.BuiltIn, c);
    }
}
