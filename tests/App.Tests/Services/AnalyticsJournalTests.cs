/*
 * Exercises the store of usage events that wait for the server, mostly through a file with one
 * JSON record per line in a temporary folder of the test's own. Opening the same path a second
 * time plays the part of a new run: what the second journal reads is what the first had put on
 * disk. The tests cover removal, damaged lines, the cap, the limits on names and attributes, and a
 * path that cannot be written.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Services;

/// <summary>The usage journal keeps what the server has not taken across runs and crashes, within its cap.</summary>
public sealed class AnalyticsJournalTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-journal-").FullName;

    /// <summary>
    /// The analytics folder does not exist at first, so the journal has to create it.
    /// </summary>
    private string PathOf => Path.Combine(dir, "analytics", "events.jsonl");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void EventsOutliveTheRunAndTakenOnesAreGone()
    {
        var journal = AnalyticsJournal.Open(PathOf);
        journal.Add("pageBegin", "Game_Rope", null, 1);
        journal.Add("event", "Start_Game", new Dictionary<string, string> { ["Game"] = "Rope", ["Mode"] = "Rope-Free" }, 2);
        journal.Add("pageEnd", "Game_Rope", null, 3);
        // Events are removed by id, not by position or name; both page events share the name
        // Game_Rope, and only the first goes.
        journal.Remove([journal.Pending[0].id]);

        // A new run (or one after a crash) finds the events not taken, in order.
        var again = AnalyticsJournal.Open(PathOf);
        // The first journal was never closed or flushed, so each change must already be in the
        // file when its call returns.
        Assert.Equal(["Start_Game", "Game_Rope"], again.Pending.Select(r => r.name));
        Assert.Equal("Rope-Free", again.Pending[0].attributes!["Mode"]);
        Assert.Equal(journal.Pending, again.Pending, (a, b) => a.id == b.id && a.time == b.time && a.kind == b.kind);
    }

    /// <summary>
    /// The cases fail at different stages: some are no complete JSON, one is valid JSON but no
    /// object, and the rest are objects with a kind, name, time or id that breaks the rules.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"x1\",\"kind\":\"event\",\"name\":\"Game_Ne")]                                 // torn by a crash
    [InlineData("not json at all")]
    [InlineData("{\"id\":\"x1\",\"kind\":\"click\",\"name\":\"A\",\"time\":1}")]                        // unknown kind
    [InlineData("{\"id\":\"x1\",\"kind\":\"event\",\"name\":\"two words\",\"time\":1}")]                 // bad name
    [InlineData("{\"id\":\"x1\",\"kind\":\"event\",\"name\":\"A\",\"time\":-1}")]
    [InlineData("{\"id\":\"\",\"kind\":\"event\",\"name\":\"A\",\"time\":1}")]
    [InlineData("[1,2,3]")]
    public void ABadLineIsSkippedWithALogLineAndTheOthersKept(string bad)
    {
        var journal = AnalyticsJournal.Open(PathOf);
        journal.Add("event", "First", null, 1);
        File.AppendAllText(PathOf, bad + "\n" + System.Text.Json.JsonSerializer.Serialize(new AnalyticsRecord("x2", "event", "Last", null, 3)) + "\n");

        using var log = Log.Capture();
        var read = AnalyticsJournal.Open(PathOf);
        Assert.Equal(["First", "Last"], read.Pending.Select(r => r.name));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "analytics journal: line 2 skipped: not an event");
        // The file no longer holds the bad line.
        Assert.Equal(2, File.ReadAllLines(PathOf).Length);
    }

    [Fact]
    public void AFullJournalDropsItsOldestTenth()
    {
        var journal = AnalyticsJournal.Open(PathOf);
        using var log = Log.Capture();
        // Adds one event more than the cap, so the last one meets a full journal.
        for (var i = 0; i <= AnalyticsJournal.MaxEvents; i++) journal.Add("event", "E" + i, null, i);
        // The oldest tenth goes before the new event is added. With a cap of 100, 101 adds would
        // drop E0 to E9 and leave 91 events, E10 to E100.
        Assert.Equal(AnalyticsJournal.MaxEvents - AnalyticsJournal.MaxEvents / 10 + 1, journal.Pending.Count);
        Assert.Equal("E" + AnalyticsJournal.MaxEvents / 10, journal.Pending[0].name);
        Assert.Equal("E" + AnalyticsJournal.MaxEvents, journal.Pending[^1].name);
        Assert.True(log.Contains("analytics journal full"));
        // The file must have been cut down as well, or the dropped events would return with the
        // next run.
        Assert.Equal(journal.Pending.Count, AnalyticsJournal.Open(PathOf).Pending.Count);
    }

    [Fact]
    public void NamesAndAttributesAreKeptWithinTheServersRules()
    {
        var journal = AnalyticsJournal.InMemory();
        Assert.False(journal.Add("event", "Start Game", null, 1));
        Assert.False(journal.Add("event", new string('A', 65), null, 1));
        // Twelve good keys and a bad one exceed the attribute limit, and k0 has an overlong value.
        // The event is still accepted, with its attributes cut down, whereas a bad event name
        // refuses the whole event.
        var many = Enumerable.Range(0, 12).ToDictionary(i => "k" + i, i => i == 0 ? new string('跳', 200) : "v");
        many["bad key"] = "v";
        Assert.True(journal.Add("event", "Share_To", many, 1));
        var kept = Assert.Single(journal.Pending).attributes!;
        Assert.Equal(AnalyticsJournal.MaxAttributes, kept.Count);
        Assert.Equal(AnalyticsJournal.MaxValueLength, kept["k0"].Length);
        Assert.DoesNotContain("bad key", kept.Keys);
    }

    [Fact]
    public void AJournalThatCannotBeWrittenKeepsTheEventsInMemory()
    {
        // A file with the folder's name makes creating the folder fail, whatever rights the test
        // runs with.
        File.WriteAllText(Path.Combine(dir, "analytics"), "a file where the folder should be");
        using var log = Log.Capture();
        var journal = AnalyticsJournal.Open(PathOf);
        Assert.True(journal.Add("event", "Game_Next", null, 1));
        Assert.Single(journal.Pending);
        Assert.True(log.Contains("not written"));
    }
}
