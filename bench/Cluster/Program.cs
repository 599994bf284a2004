using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Zumvo.ClusterBench;

// The load client of bench/Cluster/run.sh: players sign in through the balancer, then play against one node and against
// two in alternating slices, then against two of which one is killed (SIGKILL) part-way; afterwards every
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
await PlayAsync(one, TimeSpan.FromSeconds(5), new Measured(roots.Length), null);
await PlayAsync(two, TimeSpan.FromSeconds(5), new Measured(roots.Length), null);
// One node and two take turns in slices, so both see the machine's other load alike.
var single = new Measured(roots.Length);
var both = new Measured(roots.Length);
var slice = TimeSpan.FromSeconds(options.Seconds / 4.0);
for (var turn = 0; turn < 4; turn++)
{
    await PlayAsync(one, slice, single, null);
    await PlayAsync(two, slice, both, null);
}
Print("one node", single, "");
Print("two nodes", both, "");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"two nodes / one node: {both.Rate / Math.Max(single.Rate, 1):0.00}"));
var kill = new Measured(roots.Length);
Print("kill", kill, await PlayAsync(two, TimeSpan.FromSeconds(options.Seconds), kill, TimeSpan.FromSeconds(options.Seconds * 0.4)));

return await CheckAsync() ? 0 : 1;

// Plays for `length` into `measured`; kills node B after `killAfter` when given, and says how that went.
async Task<string> PlayAsync(HttpClient http, TimeSpan length, Measured measured, TimeSpan? killAfter)
{
    var timings = measured.Timings;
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
    var note = "";
    double[]? atKill = null;
    if (killAfter is { } after)
    {
        await Task.Delay(after);
        var failedBefore = timings.Failures;
        atKill = CpuMeter.Seconds(roots);
        var killedAt = Stopwatch.GetTimestamp();
        Process.GetProcessById(options.NodeB).Kill();
        await play;
        note = string.Create(CultureInfo.InvariantCulture,
            $"; node B killed at {Stopwatch.GetElapsedTime(started, killedAt).TotalSeconds:0.0} s, {timings.Failures - failedBefore} requests failed after it") +
            (timings.Failures > failedBefore
                ? string.Create(CultureInfo.InvariantCulture, $", the last {Stopwatch.GetElapsedTime(killedAt, timings.LastFailure).TotalMilliseconds:0} ms after it")
                : "");
    }
    await play;
    measured.Seconds += Stopwatch.GetElapsedTime(started).TotalSeconds;
    var cpuAfter = CpuMeter.Seconds(roots);
    var used = 0.0;
    for (var i = 0; i < roots.Length; i++)
    {
        // A killed node counts until its kill.
        var part = (double.IsNaN(cpuAfter[i]) && atKill is not null ? atKill[i] : cpuAfter[i]) - cpuBefore[i];
        if (double.IsNaN(part)) continue;
        measured.Cpu[i] += part;
        used += part;
    }
    // What the machine's other processes took meanwhile (other work on a shared machine).
    var machineAfter = CpuMeter.MachineSeconds();
    measured.Others += Math.Max(0, machineAfter.Processes - machineBefore.Processes - used);
    measured.Interrupts += machineAfter.Interrupts - machineBefore.Interrupts;
    measured.Stolen += machineAfter.Stolen - machineBefore.Stolen;
    return note;
}

void Print(string name, Measured measured, string note)
{
    var (signed, stamps, p50, p99) = measured.Timings.Summary();
    var cpu = string.Join(", ", names.Select((n, i) => string.Create(CultureInfo.InvariantCulture, $"{n} {measured.Cpu[i] / measured.Seconds:0.0}")));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {signed / measured.Seconds:0} signed requests/s (+{stamps / measured.Seconds:0} time stamps/s), p50 {p50:0.00} ms, p99 {p99:0.00} ms, " +
        $"{measured.Timings.Failures} failed{note}; cores busy: {cpu}, other processes {measured.Others / measured.Seconds:0.0}, " +
        $"interrupts {measured.Interrupts / measured.Seconds:0.0}, stolen by the hypervisor {measured.Stolen / measured.Seconds:0.0}"));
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
