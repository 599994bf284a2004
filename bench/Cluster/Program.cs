using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Zumvo.ClusterBench;

// The load client of bench/Cluster/run.sh: players sign in through the balancer, then play for a phase against one
// node, a phase against two, and a phase against two of which one is killed (SIGKILL) part-way; afterwards every
// acknowledged workout is looked up in the database. Exit code 1 when one is missing, doubled or has other figures.
var options = Options.Parse(args);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"cluster bench: {options.Players} players, {options.Sessions} playing at once, {options.Seconds} s a phase, {Environment.ProcessorCount} cores shared by client, balancer, nodes and PostgreSQL"));

using var one = Client(options.One, options.Sessions);
using var two = Client(options.Two, options.Sessions);
var players = Enumerable.Range(0, options.Players).Select(i => new Player(options.Salt, $"bench{i:0000}", i)).ToArray();
using (var gate = new SemaphoreSlim(options.Sessions))
    await Task.WhenAll(players.Select(async p =>
    {
        await gate.WaitAsync();
        try
        {
            await p.SignInAsync(two);
        }
        finally
        {
            gate.Release();
        }
    }));

int[] roots = [Environment.ProcessId, options.NodeA, options.NodeB, options.Balancer, options.Postgres];
string[] names = ["client", "node A", "node B", "balancer", "PostgreSQL"];

// Both nodes' code reaches its optimised tier before anything is measured.
await PhaseAsync("warm-up", one, TimeSpan.FromSeconds(5), null, print: false);
await PhaseAsync("warm-up", two, TimeSpan.FromSeconds(5), null, print: false);
var single = await PhaseAsync("one node", one, TimeSpan.FromSeconds(options.Seconds), null);
var both = await PhaseAsync("two nodes", two, TimeSpan.FromSeconds(options.Seconds), null);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"two nodes / one node: {both / Math.Max(single, 1):0.00}"));
await PhaseAsync("kill", two, TimeSpan.FromSeconds(options.Seconds), TimeSpan.FromSeconds(options.Seconds * 0.4));

return await CheckAsync() ? 0 : 1;

// Plays for the phase's length and prints its figures; kills node B after `killAfter` when given. Returns signed requests/s.
async Task<double> PhaseAsync(string name, HttpClient http, TimeSpan length, TimeSpan? killAfter, bool print = true)
{
    var timings = new Timings();
    using var stop = new CancellationTokenSource(length);
    var cpuBefore = CpuMeter.Seconds(roots);
    var machineBefore = CpuMeter.MachineSeconds();
    var started = Stopwatch.GetTimestamp();
    // Each session takes the player who waited longest, plays one round and puts them back.
    var waiting = new ConcurrentQueue<Player>(players.OrderBy(_ => Random.Shared.Next()));
    var play = Task.WhenAll(Enumerable.Range(0, options.Sessions).Select(_ => Task.Run(async () =>
    {
        while (!stop.Token.IsCancellationRequested && waiting.TryDequeue(out var player))
        {
            await player.RoundAsync(http, timings);
            waiting.Enqueue(player);
        }
    })));
    var killNote = "";
    double[]? atKill = null;
    if (killAfter is { } after)
    {
        await Task.Delay(after);
        var failedBefore = timings.Failures;
        atKill = CpuMeter.Seconds(roots);
        var killedAt = Stopwatch.GetTimestamp();
        Process.GetProcessById(options.NodeB).Kill();
        await play;
        killNote = string.Create(CultureInfo.InvariantCulture,
            $"; node B killed at {Stopwatch.GetElapsedTime(started, killedAt).TotalSeconds:0.0} s, {timings.Failures - failedBefore} requests failed after it") +
            (timings.Failures > failedBefore
                ? string.Create(CultureInfo.InvariantCulture, $", the last {Stopwatch.GetElapsedTime(killedAt, timings.LastFailure).TotalMilliseconds:0} ms after it")
                : "");
    }
    await play;
    var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
    var cpuAfter = CpuMeter.Seconds(roots);
    var machine = CpuMeter.MachineSeconds() - machineBefore;
    var (signed, stamps, p50, p99) = timings.Summary();
    var rate = signed / seconds;
    if (print)
    {
        // A killed node counts until its kill.
        var used = cpuAfter.Select((after, i) => (double.IsNaN(after) && atKill is not null ? atKill[i] : after) - cpuBefore[i]).ToArray();
        var cpu = string.Join(", ", names.Select((n, i) => string.Create(CultureInfo.InvariantCulture, $"{n} {used[i] / seconds:0.0}")));
        // What the machine's other processes took meanwhile (other work on a shared machine).
        cpu += string.Create(CultureInfo.InvariantCulture, $", other processes {Math.Max(0, machine - used.Sum()) / seconds:0.0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {rate:0} signed requests/s (+{stamps / seconds:0} time stamps/s), p50 {p50:0.00} ms, p99 {p99:0.00} ms, {timings.Failures} failed{killNote}; cores busy: {cpu}"));
    }
    return rate;
}

// Every acknowledged workout stored once, with its last acknowledged figures (or those of a later report that got no answer).
async Task<bool> CheckAsync()
{
    await using var source = NpgsqlDataSource.Create(options.Db);
    var stored = new Dictionary<long, (Figures Figures, bool Reported, bool Stopped)>();
    await using (var command = source.CreateCommand("SELECT id, calories, duration, value, reported_ms IS NOT NULL, stopped_ms IS NOT NULL FROM workouts"))
    await using (var reader = await command.ExecuteReaderAsync())
        while (await reader.ReadAsync())
            stored[reader.GetInt64(0)] = (new Figures(reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3)), reader.GetBoolean(4), reader.GetBoolean(5));

    var acked = players.SelectMany(p => p.Workouts).ToArray();
    var known = acked.Select(w => w.Id).ToHashSet();
    var lost = 0;
    var wrong = 0;
    foreach (var w in acked)
    {
        if (!stored.TryGetValue(w.Id, out var row))
        {
            lost++;
            continue;
        }
        var figuresMatch = w.Last is not { } last ? !row.Reported || row.Figures == w.Unanswered
            : row.Figures == last || row.Figures == w.Unanswered;
        var stopMatch = !w.Stopped || row.Stopped;
        if (!figuresMatch || !stopMatch) wrong++;
    }
    // A workout stored twice shows as a row with figures that no acknowledged start named.
    var doubled = stored.Count(r => !known.Contains(r.Key) && r.Value.Reported);
    var open = stored.Count(r => !known.Contains(r.Key) && !r.Value.Reported);
    var refusals = players.Sum(p => p.Refusals);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"check: {acked.Length} acknowledged workouts ({acked.Count(w => w.Stopped)} stopped); lost {lost}, doubled {doubled}, other figures {wrong}; " +
        $"{players.Sum(p => p.UnansweredStarts)} starts without an answer left {open} open workouts without figures (no journal lists them); {refusals} refusals"));
    if (players.FirstOrDefault(p => p.FirstRefusal is not null) is { } refused) Console.WriteLine("first refusal: " + refused.FirstRefusal);
    return lost == 0 && doubled == 0 && wrong == 0;
}

static HttpClient Client(string baseUrl, int sessions) => new(new SocketsHttpHandler
{
    UseProxy = false,
    MaxConnectionsPerServer = sessions,
    PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
})
{
    BaseAddress = new Uri(baseUrl),
    Timeout = TimeSpan.FromSeconds(10),
};

/// <summary>The command line: addresses, process ids, the database, the salt and the load's size.</summary>
internal sealed record Options(string One, string Two, string Db, string Salt, int NodeA, int NodeB, int Balancer, int Postgres, int Players, int Sessions, int Seconds)
{
    public static Options Parse(string[] args)
    {
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
        string Get(string name) => named.TryGetValue(name, out var v) ? v : throw new ArgumentException($"missing {name}");
        int Number(string name, int fallback) => named.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        return new Options(Get("--one"), Get("--two"), Get("--db"), Get("--salt"), Number("--node-a", 0), Number("--node-b", 0),
            Number("--balancer", 0), Number("--postgres", 0), Number("--players", 2000), Number("--sessions", 64), Number("--seconds", 10));
    }
}
