/*
 * Holds SQLite and PostgreSQL to one contract for users, tokens, one-time values, uploads,
 * workouts, local accounts and analytics. The tests live in the abstract class and run through its
 * two nested subclasses, which differ only in how they open a store and in whether a PostgreSQL
 * database is created. xUnit builds a new instance per test, with InitializeAsync before and
 * DisposeAsync after, so a test can count on an empty store and on ids starting afresh. Tests of
 * simultaneous calls start them with Task.Run and check that just one caller wins; tests of time
 * limits check the exact millisecond on which an answer changes.
 */
using Zumvo.Server.Storage;

namespace Zumvo.Server.Tests.Stores;

/// <summary>What every <see cref="IStore"/> must do alike, run once per store on a fresh database.</summary>
public abstract class StoreTests : IAsyncLifetime
{
    /// <summary>
    /// Calls that depend on time get it as an argument, so tests move the clock by adding to this
    /// value and never have to wait.
    /// </summary>
    private const long Now = 1_614_909_600_000; // 2021-03-05 02:00 UTC
    private static readonly CancellationToken None = CancellationToken.None;

    private string dataDir = "";
    /// <summary>
    /// Stays null on SQLite, whose store needs only the folder.
    /// </summary>
    private TestPostgres? database;

    protected IStore Store { get; private set; } = null!;

    /// <summary>Opens (creating or migrating) the store on this test's database.</summary>
    protected abstract Task<IStore> OpenAsync(string dataDir, string? db);

    /// <summary>
    /// Decides whether InitializeAsync creates a database, and whether the test that needs a
    /// second, empty one does.
    /// </summary>
    protected abstract bool UsesPostgres { get; }

    public async Task InitializeAsync()
    {
        dataDir = Directory.CreateTempSubdirectory("zumvo-store-test").FullName;
        if (UsesPostgres) database = await TestPostgres.CreateAsync();
        Store = await OpenAsync(dataDir, database?.ConnectionString);
    }

    public async Task DisposeAsync()
    {
        // The store must let go of its database before that and the folder are removed.
        Store.Dispose();
        if (database is not null) await database.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    [StoreFact]
    public async Task A_new_identity_makes_a_six_digit_user_and_the_next_sign_in_finds_it()
    {
        Assert.True(await Store.PingAsync(None));
        var first = await Store.SignInAsync("weixin", "open-1", null, "小明", Now, None);
        Assert.True(first.IsNewUser);
        Assert.Equal(100001, first.User.Uid);
        Assert.Equal(new StoredUser(100001, "小明", null, 0, "", "", 0, 0), first.User);

        // The union id and nickname of a later sign-in leave the stored profile as it was; only
        // the provider and open id find the user.
        var again = await Store.SignInAsync("weixin", "open-1", "union-1", "ignored", Now + 1, None);
        Assert.False(again.IsNewUser);
        Assert.Equal(first.User, again.User);
        // The same open id under another provider is another person. The uid follows directly on
        // 100001, so the repeated sign-in in between must not use up a number.
        var other = await Store.SignInAsync("qq", "open-1", null, "小明", Now, None);
        Assert.True(other.IsNewUser);
        Assert.Equal(100002, other.User.Uid);
    }

    [StoreFact]
    public async Task Simultaneous_first_sign_ins_of_one_identity_make_one_user()
    {
        // A race may not show in a single try, so ten identities are each raced by eight callers.
        for (var round = 0; round < 10; round++)
        {
            var openId = "racing-" + round;
            // Task.Run puts the calls on pool threads, so they can overlap even where a store does
            // its work before returning its task.
            var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => Store.SignInAsync("qq", openId, null, "r", Now, None))));
            Assert.Single(results, r => r.IsNewUser);
            Assert.Single(results.Select(r => r.User.Uid).Distinct());
        }
    }

    [StoreFact]
    public async Task A_profile_is_overwritten_whole_and_read_back()
    {
        var uid = (await Store.SignInAsync("apple", "a", null, "x", Now, None)).User.Uid;
        // The texts mix accents, Chinese and an emoji outside the basic plane, which must come
        // back unchanged.
        var changed = new StoredUser(uid, "Zoë · 跳绳", "avatars/1/ab.jpg", 2, "每天 🙂", "1990-02-28", 172, 65_500);
        await Store.UpdateUserAsync(changed, Now + 1, None);
        Assert.Equal(changed, await Store.GetUserAsync(uid, None));
        // A null avatar key clears the stored one; it doesn't mean "leave as it is".
        await Store.UpdateUserAsync(changed with { AvatarKey = null }, Now + 2, None);
        Assert.Null((await Store.GetUserAsync(uid, None))!.AvatarKey);
        Assert.Null(await Store.GetUserAsync(uid + 1, None));
    }

    [StoreFact]
    public async Task A_token_lives_until_it_expires_or_is_revoked_once()
    {
        var uid = (await Store.SignInAsync("qq", "t", null, "t", Now, None)).User.Uid;
        // The first two hashes differ only in their last byte, so a lookup has to compare the
        // whole value.
        byte[] live = [1, 2, 3], other = [1, 2, 4], dying = [9];
        await Store.AddTokenAsync(live, uid, Now, Now + 1000, None);
        await Store.AddTokenAsync(dying, uid, Now, Now + 10, None);

        // The expiry is the first moment at which the token is dead: added with Now + 1000, it
        // works at Now + 999 and not at Now + 1000.
        Assert.Equal(uid, await Store.FindTokenUserAsync(live, Now + 999, None));
        Assert.Null(await Store.FindTokenUserAsync(live, Now + 1000, None));
        Assert.Null(await Store.FindTokenUserAsync(other, Now, None));
        // An expired token can't be revoked, just as one already revoked can't be: the answer is
        // true only for the call that ends a living token.
        Assert.False(await Store.RevokeTokenAsync(dying, Now + 10, None));

        Assert.True(await Store.RevokeTokenAsync(live, Now + 1, None));
        Assert.False(await Store.RevokeTokenAsync(live, Now + 2, None));
        Assert.Null(await Store.FindTokenUserAsync(live, Now + 3, None));
    }

    [StoreFact]
    public async Task A_one_time_value_is_taken_once_even_by_simultaneous_callers_and_freed_by_the_purge()
    {
        var taken = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => Store.TryUseOnceAsync("nonce", Now + 100, None))));
        Assert.Single(taken, t => t);
        Assert.True(await Store.TryUseOnceAsync("later", Now + 200, None));

        // The purge removes what expired before its time, not at it. The value expiring at Now +
        // 100 is still taken after a purge at Now + 100, and free after one at Now + 101.
        await Store.PurgeExpiredAsync(Now + 100, None);
        Assert.False(await Store.TryUseOnceAsync("nonce", Now + 100, None));
        await Store.PurgeExpiredAsync(Now + 101, None);
        Assert.True(await Store.TryUseOnceAsync("nonce", Now + 300, None));
        // This value expires at Now + 200, so both purges left it, and asking with a later expiry
        // doesn't free it.
        Assert.False(await Store.TryUseOnceAsync("later", Now + 300, None));
    }

    [StoreFact]
    public async Task The_purge_drops_dead_tokens_and_unused_expired_uploads_only()
    {
        var uid = (await Store.SignInAsync("qq", "p", null, "p", Now, None)).User.Uid;
        // Of the three tokens, the first expires before the purge, the second lives on and the
        // third is revoked long before its expiry.
        await Store.AddTokenAsync([1], uid, Now, Now + 10, None);
        await Store.AddTokenAsync([2], uid, Now, Now + 1000, None);
        await Store.AddTokenAsync([3], uid, Now, Now + 1000, None);
        Assert.True(await Store.RevokeTokenAsync([3], Now, None));
        // Of the three uploads, two have expired by the purge at Now + 11. The one marked as
        // uploaded must outlive its expiry, because the limit is only for keys still waiting for
        // their file.
        await Store.AddUploadAsync("used", uid, Now, Now + 10, None);
        await Store.AddUploadAsync("unused", uid, Now, Now + 10, None);
        await Store.AddUploadAsync("pending", uid, Now, Now + 1000, None);
        Assert.True(await Store.MarkUploadedAsync("used", Now + 5, None));

        await Store.PurgeExpiredAsync(Now + 11, None);

        // The dropped hashes are free again (adding a kept one would collide).
        await Store.AddTokenAsync([1], uid, Now + 11, Now + 20, None);
        await Store.AddTokenAsync([3], uid, Now + 11, Now + 20, None);
        Assert.Equal(uid, await Store.FindTokenUserAsync([2], Now + 11, None));
        Assert.NotNull(await Store.GetUploadAsync("used", None));
        Assert.Null(await Store.GetUploadAsync("unused", None));
        Assert.NotNull(await Store.GetUploadAsync("pending", None));
    }

    [StoreFact]
    public async Task An_upload_key_is_marked_once_and_only_before_it_expires()
    {
        var uid = (await Store.SignInAsync("qq", "u", null, "u", Now, None)).User.Uid;
        await Store.AddUploadAsync("avatars/k.jpg", uid, Now, Now + 100, None);
        await Store.AddUploadAsync("avatars/late.jpg", uid, Now, Now + 100, None);
        Assert.Equal(new StoredUpload("avatars/k.jpg", uid, Now + 100, null), await Store.GetUploadAsync("avatars/k.jpg", None));

        // Only one of the four calls may answer true, though they all name the same time.
        var marks = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Store.MarkUploadedAsync("avatars/k.jpg", Now + 50, None))));
        Assert.Single(marks, m => m);
        Assert.Equal(Now + 50, (await Store.GetUploadAsync("avatars/k.jpg", None))!.UploadedMs);
        // As with tokens, the expiry itself is already too late. An unknown key gets the same
        // false, not an exception.
        Assert.False(await Store.MarkUploadedAsync("avatars/late.jpg", Now + 100, None));
        Assert.False(await Store.MarkUploadedAsync("avatars/none.jpg", Now, None));
        Assert.Null(await Store.GetUploadAsync("avatars/none.jpg", None));
    }

    /// <summary>
    /// The cases are listed before any user or workout exists, so they hold an offset from the real
    /// uid. 0 means the owner, 1 another uid and -1 a workout id that doesn't exist.
    /// </summary>
    public static TheoryData<string, long, int, WorkoutUpdate> Updates => new()
    {
        { "the owner, its game", 0, 1001, WorkoutUpdate.Updated },
        { "another user", 1, 1001, WorkoutUpdate.NotFound },
        { "another game", 0, 1002, WorkoutUpdate.WrongGame },
        { "no such workout", -1, 1001, WorkoutUpdate.NotFound },
    };

    [StoreTheory]
    [MemberData(nameof(Updates))]
    public async Task An_update_names_why_it_was_not_made(string who, long uidOffset, int fid, WorkoutUpdate expected)
    {
        var uid = (await Store.SignInAsync("qq", "w", null, "w", Now, None)).User.Uid;
        var id = await Store.StartWorkoutAsync(uid, 1001, "1,60", Now, None);
        // With an offset of -1 the owner stays right and the id moves 1000 on; with 1 the id stays
        // right and the owner is uid + 1. Each case thus has one thing wrong at most.
        var (target, owner) = uidOffset < 0 ? (id + 1000, uid) : (id, uid + uidOffset);
        var outcome = await Store.UpdateWorkoutAsync(target, owner, fid, new WorkoutFigures(1, 2, 3, 4), close: false, Now + 1, None);
        // Assert.True is used for its message, which names the failing case.
        Assert.True(outcome == expected, $"{who}: {outcome}, not {expected}");
        // Lists leave out workouts without a report, so a count of 0 proves that a refused update
        // stored nothing.
        var listed = await Store.ListWorkoutsAsync(uid, 1001, Now, Now + 1, None);
        Assert.Equal(expected == WorkoutUpdate.Updated ? 1 : 0, listed.Count);
    }

    [StoreFact]
    public async Task Pauses_overwrite_the_figures_and_a_stop_closes_the_workout_for_good()
    {
        var uid = (await Store.SignInAsync("qq", "s", null, "s", Now, None)).User.Uid;
        var id = await Store.StartWorkoutAsync(uid, 1002, "1", Now, None);
        // Started but not yet reported, so not listed.
        Assert.Empty(await Store.ListWorkoutsAsync(uid, 1002, Now, Now + 1, None));

        Assert.Equal(WorkoutUpdate.Updated, await Store.UpdateWorkoutAsync(id, uid, 1002, new WorkoutFigures(100, 10, 5, 50), false, Now + 10, None));
        // Figures replace the earlier ones and are not added: 100 and then 200 leaves 200, not
        // 300. The true closes the workout.
        Assert.Equal(WorkoutUpdate.Updated, await Store.UpdateWorkoutAsync(id, uid, 1002, new WorkoutFigures(200, 20, 9, 80), true, Now + 20, None));
        // After the stop, a pause and a second stop are both refused, and the check below finds
        // the figures of the first stop.
        Assert.Equal(WorkoutUpdate.Stopped, await Store.UpdateWorkoutAsync(id, uid, 1002, new WorkoutFigures(300, 30, 12, 99), false, Now + 30, None));
        Assert.Equal(WorkoutUpdate.Stopped, await Store.UpdateWorkoutAsync(id, uid, 1002, new WorkoutFigures(300, 30, 12, 99), true, Now + 30, None));

        var stored = Assert.Single(await Store.ListWorkoutsAsync(uid, 1002, Now, Now + 1, None));
        Assert.Equal(new StoredWorkout(id, uid, 1002, "1", new WorkoutFigures(200, 20, 9, 80), Now, true), stored);
    }

    [StoreFact]
    public async Task Of_simultaneous_stops_one_is_applied()
    {
        var uid = (await Store.SignInAsync("qq", "c", null, "c", Now, None)).User.Uid;
        var id = await Store.StartWorkoutAsync(uid, 1001, "1,60", Now, None);
        // Each caller reports its own number in three figures, so the stored row shows whose stop
        // was applied.
        var outcomes = await Task.WhenAll(Enumerable.Range(1, 8).Select(i =>
            Task.Run(() => Store.UpdateWorkoutAsync(id, uid, 1001, new WorkoutFigures(i, i, i, 0), true, Now + i, None))));
        // Assert.Single returns the one number that matched. Callers count from 1 and outcomes
        // from 0, hence i - 1.
        var applied = Assert.Single(Enumerable.Range(1, 8), i => outcomes[i - 1] == WorkoutUpdate.Updated);
        Assert.All(outcomes, o => Assert.True(o is WorkoutUpdate.Updated or WorkoutUpdate.Stopped));
        Assert.Equal(new WorkoutFigures(applied, applied, applied, 0), Assert.Single(await Store.ListWorkoutsAsync(uid, 1001, Now, Now + 1, None)).Figures);
    }

    [StoreFact]
    public async Task Lists_and_totals_take_reported_workouts_of_the_user_and_range()
    {
        var alice = (await Store.SignInAsync("qq", "alice", null, "a", Now, None)).User.Uid;
        var bob = (await Store.SignInAsync("qq", "bob", null, "b", Now, None)).User.Uid;
        // Reports without closing, so the test also shows that lists and totals take workouts that
        // are still open.
        async Task<long> Reported(long uid, int fid, long at, int calories, int duration, int value)
        {
            var id = await Store.StartWorkoutAsync(uid, fid, "x", at, None);
            Assert.Equal(WorkoutUpdate.Updated, await Store.UpdateWorkoutAsync(id, uid, fid, new WorkoutFigures(calories, duration, value, 0), false, at + 1, None));
            return id;
        }
        // The later workout is stored first, so a list in order of insertion would fail below; it
        // has to go by start time.
        var second = await Reported(alice, 1001, Now + 100, 20, 2, 200);
        var first = await Reported(alice, 1001, Now, 10, 1, 100);
        // Starts just on the end of the listed range, which is exclusive, while the next one
        // starts 1 ms before its beginning. Both still count in the totals, which have no range.
        var atEnd = await Reported(alice, 1001, Now + 1000, 40, 4, 400);
        await Reported(alice, 1001, Now - 1, 1, 1, 1);
        await Reported(alice, 1003, Now, 1_000_000, 1_000_000, 1_000_000);
        await Reported(bob, 1001, Now, 7, 7, 7);
        await Store.StartWorkoutAsync(alice, 1001, "never reported", Now + 1, None);

        Assert.Equal([first, second], (await Store.ListWorkoutsAsync(alice, 1001, Now, Now + 1000, None)).Select(w => w.Id));
        // The calories are 20 + 10 + 40 + 1 = 71, the durations 2 + 1 + 4 + 1 = 8 and the values
        // 200 + 100 + 400 + 1 = 701. Bob's sevens and the other game stay out.
        Assert.Equal(new WorkoutTotals(71, 8, 701), await Store.TotalsAsync(alice, 1001, None));
        // A null game means all games, which adds the million from 1003.
        Assert.Equal(new WorkoutTotals(1_000_071, 1_000_008, 1_000_701), await Store.TotalsAsync(alice, null, None));
        // No workouts gives zeros, not null.
        Assert.Equal(new WorkoutTotals(0, 0, 0), await Store.TotalsAsync(alice, 1002, None));

        // Another user's attempt must leave the workout in place, so the owner's delete after it
        // still succeeds, once.
        Assert.False(await Store.DeleteWorkoutAsync(atEnd, bob, None));
        Assert.True(await Store.DeleteWorkoutAsync(atEnd, alice, None));
        Assert.False(await Store.DeleteWorkoutAsync(atEnd, alice, None));
        // The totals are worked out without the deleted workout: 71 - 40 = 31, 8 - 4 = 4 and 701 -
        // 400 = 301.
        Assert.Equal(new WorkoutTotals(31, 4, 301), await Store.TotalsAsync(alice, 1001, None));
    }

    [StoreFact]
    public async Task Totals_of_many_large_figures_do_not_overflow()
    {
        var uid = (await Store.SignInAsync("qq", "big", null, "b", Now, None)).User.Uid;
        for (var i = 0; i < 3; i++)
        {
            var id = await Store.StartWorkoutAsync(uid, 1001, "x", Now + i, None);
            await Store.UpdateWorkoutAsync(id, uid, 1001, new WorkoutFigures(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue), true, Now + i, None);
        }
        // Each sum is 6,442,450,941, about three times what an int holds, so the store has to add
        // in 64 bits. The 3L makes the expected value a long as well.
        Assert.Equal(new WorkoutTotals(3L * int.MaxValue, 3L * int.MaxValue, 3L * int.MaxValue), await Store.TotalsAsync(uid, null, None));
    }

    [StoreFact]
    public async Task A_local_account_keeps_its_first_ids_and_accounts_list_in_code_point_order()
    {
        var carol = await Store.GetOrCreateLocalAccountAsync("weixin", "carol", "open-c", "union-c", Now, None);
        Assert.Equal(new LocalAccount("weixin", "carol", "open-c", "union-c"), carol);
        // The provider and name find the account, and the ids given later are ignored.
        Assert.Equal(carol, await Store.GetOrCreateLocalAccountAsync("weixin", "carol", "open-other", null, Now, None));
        // Six callers bring six different open ids, yet all must get the ids of the one that came
        // first.
        var made = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            Task.Run(() => Store.GetOrCreateLocalAccountAsync("weixin", "Bob", "open-b" + i, null, Now, None))));
        Assert.Single(made.Distinct());
        await Store.GetOrCreateLocalAccountAsync("weixin", "alice", "open-a", null, Now, None);
        await Store.GetOrCreateLocalAccountAsync("qq", "dave", "open-d", null, Now, None);

        // Capital B (66) comes before small a (97) by code point, where a language's sort order
        // would put alice first. The qq account stays out of the list.
        Assert.Equal(["Bob", "alice", "carol"], (await Store.ListLocalAccountsAsync("weixin", None)).Select(a => a.Name));
        Assert.Equal("open-d", Assert.Single(await Store.ListLocalAccountsAsync("qq", None)).OpenId);
    }

    [StoreFact]
    public async Task Reopening_keeps_the_data_and_stores_opened_at_once_share_one_schema()
    {
        var uid = (await Store.SignInAsync("qq", "keep", null, "k", Now, None)).User.Uid;
        var id = await Store.StartWorkoutAsync(uid, 1001, "x", Now, None);
        // These open beside the test's own store, which stays open, so four stores share one
        // database.
        var opened = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => OpenAsync(dataDir, database?.ConnectionString))));
        try
        {
            foreach (var store in opened)
            {
                Assert.True(await store.PingAsync(None));
                Assert.False((await store.SignInAsync("qq", "keep", null, "k", Now, None)).IsNewUser);
            }
            // A stop made through one store must be seen by the next, so the state has to live in
            // the database and not in a store's memory.
            Assert.Equal(WorkoutUpdate.Updated, await opened[0].UpdateWorkoutAsync(id, uid, 1001, new WorkoutFigures(1, 1, 1, 0), true, Now + 1, None));
            Assert.Equal(WorkoutUpdate.Stopped, await opened[1].UpdateWorkoutAsync(id, uid, 1001, new WorkoutFigures(2, 2, 2, 0), true, Now + 2, None));
        }
        finally
        {
            foreach (var store in opened) store.Dispose();
        }
    }

    [StoreFact]
    public async Task Stores_opened_at_once_on_a_new_database_make_its_schema_once()
    {
        // The test's own store has already made its schema, so this needs a place without one: a
        // new folder for SQLite or a second database for PostgreSQL.
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, "new")).FullName;
        // Disposed when the method ends, after the finally block has closed the stores that use
        // it.
        await using var fresh = UsesPostgres ? await TestPostgres.CreateAsync() : null;
        var opened = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => OpenAsync(folder, fresh?.ConnectionString))));
        try
        {
            var users = await Task.WhenAll(opened.Select((store, i) => store.SignInAsync("qq", "node-" + i, null, "n", Now, None)));
            // The four stores must hand out uids from one shared count without a gap or a repeat.
            // Which store gets which number is open, so they are sorted first.
            Assert.Equal([100001, 100002, 100003, 100004], users.Select(u => u.User.Uid).Order());
        }
        finally
        {
            foreach (var store in opened) store.Dispose();
        }
    }

    [StoreFact]
    public async Task An_analytics_batch_is_stored_whole_once_and_listed_in_order()
    {
        AnalyticsEvent[] events =
        [
            new("pageBegin", "Game_Rope", "{}", Now - 3000),
            new("event", "Start_Game", """{"Game":"Rope","Mode":"Rope-Free"}""", Now - 2000),
            new("pageEnd", "Game_Rope", "{}", Now - 1000),
        ];
        Assert.True(await Store.AddAnalyticsBatchAsync("batch-0001", "device-1", events, Now, None));
        // The batch id alone decides. This repeat arrives at Now + 10, inside the range listed
        // below, so storing it would show up as doubled events.
        Assert.False(await Store.AddAnalyticsBatchAsync("batch-0001", "device-1", events, Now + 10, None));
        Assert.True(await Store.AddAnalyticsBatchAsync("batch-0002", "", events[..1], Now + 20, None));

        // The range is matched against the time the batch was received, not the events' own times,
        // which are all before Now. The end is exclusive, so the batch of Now + 20 is only in the
        // second list.
        Assert.Equal(events, await Store.ListAnalyticsEventsAsync(Now, Now + 20, None));
        Assert.Equal(events[..1], await Store.ListAnalyticsEventsAsync(Now + 20, Now + 21, None));
    }

    [StoreFact]
    public async Task Spending_a_value_with_a_token_answers_its_user_only_the_first_time_and_only_while_it_lives()
    {
        var uid = (await Store.SignInAsync("qq", "open-1", null, "n", Now, None)).User.Uid;
        byte[] live = [1, 2, 3], revoked = [4, 5, 6], unknown = [7, 8, 9];
        await Store.AddTokenAsync(live, uid, Now, Now + 1000, None);
        await Store.AddTokenAsync(revoked, uid, Now, Now + 1000, None);
        Assert.True(await Store.RevokeTokenAsync(revoked, Now, None));

        // The first part of the answer tells whether the value was still unused, the second whose
        // token it is.
        Assert.Equal((true, uid), await Store.UseOnceAndFindTokenUserAsync("t:1", Now + 100, live, Now, None));
        // A value already spent gives no user, even though the token still lives.
        Assert.Equal((false, null), await Store.UseOnceAndFindTokenUserAsync("t:1", Now + 100, live, Now, None));
        // Both calls draw on the same set of spent values; the t:5 case below shows it the other
        // way round.
        Assert.False(await Store.TryUseOnceAsync("t:1", Now + 100, None));
        // A dead or unknown token doesn't stop the value from being spent: the first part is true
        // and the user is null.
        Assert.Equal((true, null), await Store.UseOnceAndFindTokenUserAsync("t:2", Now + 100, revoked, Now, None));
        Assert.Equal((true, null), await Store.UseOnceAndFindTokenUserAsync("t:3", Now + 100, unknown, Now, None));
        Assert.Equal((true, null), await Store.UseOnceAndFindTokenUserAsync("t:4", Now + 2000, live, Now + 1000, None)); // expired
        Assert.True(await Store.TryUseOnceAsync("t:5", Now + 100, None));
        Assert.Equal((false, null), await Store.UseOnceAndFindTokenUserAsync("t:5", Now + 100, live, Now, None));
    }

    public sealed class OnSqlite : StoreTests
    {
        protected override bool UsesPostgres => false;

        protected override async Task<IStore> OpenAsync(string dataDir, string? db) => await SqliteStore.OpenAsync(Path.Combine(dataDir, "server.db"), Now);
    }

    public sealed class OnPostgres : StoreTests, IOnPostgres
    {
        protected override bool UsesPostgres => true;

        /// <summary>
        /// UsesPostgres is true here, so both callers pass the connection string of a database they
        /// have created.
        /// </summary>
        protected override async Task<IStore> OpenAsync(string dataDir, string? db) => await PostgresStore.OpenAsync(db!, Now);
    }
}
