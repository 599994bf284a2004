/*
 * Runs the same leaderboard checks against SQLite and PostgreSQL. The abstract class holds the
 * tests and helpers, and its two nested classes inherit them, each supplying only how to open its
 * store and whether it needs a PostgreSQL database. xUnit makes a new instance for each test and
 * calls InitializeAsync before it and DisposeAsync after it, so no rows pass from one test to
 * another. Tests go through the IStore calls alone: sign users in, start and report workouts, then
 * compare the board with sums worked out by hand.
 */
using Zumvo.Server.Storage;

namespace Zumvo.Server.Tests.Stores;

/// <summary>The leaderboard query of every <see cref="IStore"/>, once per store on a fresh database.</summary>
public abstract class LeaderboardStoreTests : IAsyncLifetime
{
    private const long Day = 86_400_000;
    private const long Now = 1_614_909_600_000; // 2021-03-05 02:00 UTC
    private const int Rope = 1001;
    private const int Squat = 1003;
    private static readonly CancellationToken None = CancellationToken.None;

    private string dataDir = "";
    private TestPostgres? database;

    protected IStore Store { get; private set; } = null!;

    protected abstract Task<IStore> OpenAsync(string dataDir, string? db);

    protected abstract bool UsesPostgres { get; }

    public async Task InitializeAsync()
    {
        dataDir = Directory.CreateTempSubdirectory("zumvo-board-test").FullName;
        if (UsesPostgres) database = await TestPostgres.CreateAsync();
        Store = await OpenAsync(dataDir, database?.ConnectionString);
    }

    public async Task DisposeAsync()
    {
        // The store goes first because it works on the database and the folder that the next two
        // steps remove.
        Store.Dispose();
        if (database is not null) await database.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    private async Task<long> UserAsync(string name) => (await Store.SignInAsync("qq", name, null, name, Now, None)).User.Uid;

    /// <summary>
    /// Value is also used as the duration, and ten times it as the calories, so a test can work out
    /// those sums from one number. With report false the workout is only started and has no
    /// figures.
    /// </summary>
    private async Task WorkoutAsync(long uid, int fid, long startMs, int value, bool report = true)
    {
        var id = await Store.StartWorkoutAsync(uid, fid, "1,60", startMs, None);
        if (report) await Store.UpdateWorkoutAsync(id, uid, fid, new WorkoutFigures(value * 10, value, value, 0), close: true, startMs + 1, None);
    }

    private static (int Rank, string Name, long Value)[] Rows(Leaderboard board) => board.Top.Select(r => (r.Rank, r.Nickname, r.Value)).ToArray();

    [StoreFact]
    public async Task Players_are_ranked_by_their_sums_and_equal_sums_share_a_rank()
    {
        var a = await UserAsync("a");
        var b = await UserAsync("b");
        var c = await UserAsync("c");
        var d = await UserAsync("d");
        await WorkoutAsync(a, Rope, Now, 30);
        await WorkoutAsync(a, Rope, Now + 10, 20);
        await WorkoutAsync(b, Rope, Now, 80);
        await WorkoutAsync(c, Rope, Now, 50);
        await WorkoutAsync(d, Rope, Now, 10);
        await WorkoutAsync(d, Squat, Now, 500); // another game
        // Counting this one would lift d from 10 to 910 and to the top.
        await WorkoutAsync(d, Rope, Now, 900, report: false); // never reported

        var board = await Store.LeaderboardAsync(Rope, Now, Now + Day, 10, null, None);
        // Ranks skip after a tie: 30 + 20 gives a 50, level with c, so both are 2 and d is 4, not
        // 3. The rows are compared in sequence, so a must also come before c.
        Assert.Equal([(1, "b", 80L), (2, "a", 50L), (2, "c", 50L), (4, "d", 10L)], Rows(board));
        Assert.Null(board.Own);
        var first = board.Top[1];
        // Position is the place in the list, which a tie doesn't share. The calories are 300 + 200
        // over two workouts.
        Assert.Equal((2, a, 500L, 50L, 2), (first.Position, first.Uid, first.Calories, first.Duration, first.Workouts));
    }

    [StoreFact]
    public async Task The_players_own_row_comes_with_the_first_ones_wherever_it_is()
    {
        var uids = new List<long>();
        for (var i = 0; i < 5; i++)
        {
            var uid = await UserAsync("p" + i);
            uids.Add(uid);
            // The players score 100, 90, 80, 70 and 60, in the order they signed in.
            await WorkoutAsync(uid, Rope, Now, 100 - i * 10);
        }
        var last = await Store.LeaderboardAsync(Rope, Now, Now + Day, 2, uids[4], None);
        Assert.Equal([(1, "p0", 100L), (2, "p1", 90L)], Rows(last));
        // The limit of 2 cuts the top rows only; the own row keeps its rank among all five.
        Assert.Equal((5, 5, uids[4], 60L), (last.Own!.Rank, last.Own.Position, last.Own.Uid, last.Own.Value));

        var inTop = await Store.LeaderboardAsync(Rope, Now, Now + Day, 2, uids[1], None);
        Assert.Equal(2, inTop.Top.Count);
        Assert.Equal(inTop.Top[1], inTop.Own);

        var stranger = await UserAsync("stranger");
        // A player without a workout gets no own row, rather than one with a zero sum.
        Assert.Null((await Store.LeaderboardAsync(Rope, Now, Now + Day, 2, stranger, None)).Own);
    }

    [StoreFact]
    public async Task Only_workouts_started_in_the_period_count_and_an_empty_period_ranks_nobody()
    {
        var a = await UserAsync("a");
        var b = await UserAsync("b");
        // The four starts sit on both edges of the day: Now and Now + Day - 1 are inside, Now -
        // Day and Now + Day are outside.
        await WorkoutAsync(a, Rope, Now - Day, 70);
        await WorkoutAsync(a, Rope, Now, 5);
        await WorkoutAsync(b, Rope, Now + Day - 1, 40);
        await WorkoutAsync(b, Rope, Now + Day, 1000);
        var b0 = await UserAsync("zero");
        await WorkoutAsync(b0, Rope, Now, 0);

        // The player with a reported sum of 0 isn't ranked, though asked for as the own row.
        Assert.Equal([(1, "b", 40L), (2, "a", 5L)], Rows(await Store.LeaderboardAsync(Rope, Now, Now + Day, 10, b0, None)));
        // Starting a day earlier adds the 70 to a's 5, which turns the order round.
        Assert.Equal([(1, "a", 75L), (2, "b", 40L)], Rows(await Store.LeaderboardAsync(Rope, Now - Day, Now + Day, 10, null, None)));
        var empty = await Store.LeaderboardAsync(Rope, Now + 5 * Day, Now + 6 * Day, 10, a, None);
        Assert.Empty(empty.Top);
        Assert.Null(empty.Own);
    }

    public sealed class OnSqlite : LeaderboardStoreTests
    {
        protected override bool UsesPostgres => false;

        protected override async Task<IStore> OpenAsync(string dataDir, string? db) => await SqliteStore.OpenAsync(Path.Combine(dataDir, "server.db"), Now);
    }

    public sealed class OnPostgres : LeaderboardStoreTests, IOnPostgres
    {
        protected override bool UsesPostgres => true;

        /// <summary>
        /// The connection string is not null here, as UsesPostgres made InitializeAsync create the
        /// database first.
        /// </summary>
        protected override async Task<IStore> OpenAsync(string dataDir, string? db) => await PostgresStore.OpenAsync(db!, Now);
    }
}
