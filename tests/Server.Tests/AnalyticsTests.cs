/*
 * Posts event batches to a running test server and checks the answer code, the stored count and
 * the duplicate flag. The tests sit in an abstract class, which xUnit does not run by itself; the
 * nested classes inherit them all and each supplies a store, so the same rules are checked on
 * SQLite and PostgreSQL. Every test starts its own server through StartServerAsync and disposes it
 * at the end. The duplicate flag also serves as a probe for whether an earlier request left
 * anything behind.
 */
using Zumvo.Server.Api;

using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>"/api/analytics/batch": a valid batch is stored once however often it is sent; anything out of the rules refuses the whole batch.</summary>
public abstract class AnalyticsTests
{
    /// <summary>
    /// A well-formed id of 32 hex digits. Tests reuse it, so each relies on starting with a store
    /// that has not seen it.
    /// </summary>
    private const string Batch = "0123456789abcdef0123456789abcdef";

    private const string OneEvent = """[{"kind":"event","name":"Start_Game","attributes":{"Game":"Rope","Mode":"Rope-Timing"},"time":1614909600000}]""";

    [StoreFact]
    public async Task A_batch_is_stored_once_when_sent_again()
    {
        await using var server = await StartServerAsync();
        // Covers three event kinds, leaves attributes out of two of them, and includes a non-ASCII
        // value that must survive form encoding and signing.
        var events = """[{"kind":"pageBegin","name":"Game_Rope","time":1},{"kind":"event","name":"Game_Next","attributes":{"Game":"跳绳"},"time":2},{"kind":"pageEnd","name":"Game_Rope","time":3}]""";
        var first = await server.PostAsync(AnalyticsEndpoints.Path, null, ("batch", Batch), ("events", events));
        Assert.Equal(ApiCode.Ok, first.Code());
        Assert.Equal(3, first.Data().GetProperty("count").GetInt32());
        Assert.False(first.Data().GetProperty("duplicate").GetBoolean());

        // The repeat is answered with Ok, not an error, so a client that lost the first answer can
        // simply send again.
        var again = await server.PostAsync(AnalyticsEndpoints.Path, null, ("batch", Batch), ("events", events));
        Assert.Equal(ApiCode.Ok, again.Code());
        Assert.True(again.Data().GetProperty("duplicate").GetBoolean());
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid, so the refusal can be traced to it. The
    /// first eleven use the good id with bad events, the last two a bad id with a good event.
    /// </summary>
    [StoreTheory]
    [InlineData("not json", Batch, "[{")]
    [InlineData("not a list", Batch, """{"kind":"event","name":"A","time":1}""")]
    [InlineData("an empty list", Batch, "[]")]
    [InlineData("an unknown kind", Batch, """[{"kind":"click","name":"A","time":1}]""")]
    [InlineData("a name with a space", Batch, """[{"kind":"event","name":"Start Game","time":1}]""")]
    [InlineData("a name of 65 characters", Batch, """[{"kind":"event","name":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA","time":1}]""")]
    [InlineData("no time", Batch, """[{"kind":"event","name":"A"}]""")]
    [InlineData("a negative time", Batch, """[{"kind":"event","name":"A","time":-5}]""")]
    [InlineData("a number as attribute value", Batch, """[{"kind":"event","name":"A","attributes":{"Game":3},"time":1}]""")]
    [InlineData("a nested attribute", Batch, """[{"kind":"event","name":"A","attributes":{"Game":{"x":"y"}},"time":1}]""")]
    [InlineData("a bad attribute key", Batch, """[{"kind":"event","name":"A","attributes":{"<b>":"y"},"time":1}]""")]
    [InlineData("a short batch id", "abc", OneEvent)]
    [InlineData("a batch id with a slash", "0123456789/abcdef", OneEvent)]
    public async Task A_batch_out_of_the_rules_is_refused_and_not_stored(string _, string batch, string events)
    {
        await using var server = await StartServerAsync();
        var refused = await server.PostAsync(AnalyticsEndpoints.Path, null, ("batch", batch), ("events", events));
        Assert.Equal(ApiCode.InvalidField, refused.Code());
        // The batch id was not used up by the refusal.
        var valid = await server.PostAsync(AnalyticsEndpoints.Path, null, ("batch", Batch), ("events", OneEvent));
        // Where the refused request carried this same id, a stored batch or a reserved id would
        // make the valid one come back as a duplicate.
        Assert.False(valid.Data().GetProperty("duplicate").GetBoolean());
    }

    /// <summary>
    /// The limits are inclusive: each is tried at its maximum and one above. The first row fills
    /// the event count and the value length together, so a full-size batch must also fit whatever
    /// limit applies to the request as a whole.
    /// </summary>
    [StoreTheory]
    [InlineData(AnalyticsEndpoints.MaxEvents, 1, AnalyticsEndpoints.MaxValueLength, ApiCode.Ok)]
    [InlineData(AnalyticsEndpoints.MaxEvents + 1, 1, 1, ApiCode.InvalidField)]
    [InlineData(1, AnalyticsEndpoints.MaxAttributes, 1, ApiCode.Ok)]
    [InlineData(1, AnalyticsEndpoints.MaxAttributes + 1, 1, ApiCode.InvalidField)]
    [InlineData(1, 1, AnalyticsEndpoints.MaxValueLength + 1, ApiCode.InvalidField)]
    public async Task Batch_sizes_are_capped(int events, int attributes, int valueLength, int code)
    {
        await using var server = await StartServerAsync();
        // Keys are numbered to stay distinct, as repeated keys would not count as separate
        // attributes. Two attributes of length 1 give "k0":"v","k1":"v".
        var attrs = string.Join(",", Enumerable.Range(0, attributes).Select(i => $"\"k{i}\":\"{new string('v', valueLength)}\""));
        // With $$ a value is inserted by double braces, so of the three braces around attrs the
        // outer one is the literal JSON brace.
        var json = "[" + string.Join(",", Enumerable.Repeat($$"""{"kind":"event","name":"E","attributes":{{{attrs}}},"time":1}""", events)) + "]";
        var answer = await server.PostAsync(AnalyticsEndpoints.Path, null, ("batch", Batch), ("events", json));
        Assert.Equal(code, answer.Code());
    }

    [StoreFact]
    public async Task An_unsigned_batch_is_refused()
    {
        await using var server = await StartServerAsync();
        // The form is signed properly first and only the signature value is replaced, so all other
        // fields stay as signed and the signature is the only cause of refusal. Were "_sign"
        // missing, FindIndex would return -1 and the next line would throw.
        var form = await server.SignedFormAsync(RunningServer.Pairs([("batch", Batch), ("events", OneEvent)]));
        var sign = form.FindIndex(p => p.Key == "_sign");
        form[sign] = new(form[sign].Key, new string('0', 32));
        // The altered form is encoded here and posted as a finished body, so the replaced
        // signature is what the server receives.
        var (_, body) = await server.PostBodyAsync(AnalyticsEndpoints.Path, ClientSigner.Encode(form));
        Assert.Equal(ApiCode.BadSignature, body.Code());
    }

    /// <summary>The store these tests run against.</summary>
    protected abstract StoreKind Store { get; }

    private Task<RunningServer> StartServerAsync() => RunningServer.StartAsync(store: Store);

    /// <summary>
    /// Nested and sealed, so the test runner lists it as a separate class with its own copy of the
    /// inherited tests.
    /// </summary>
    public sealed class OnSqlite : AnalyticsTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    public sealed class OnPostgres : AnalyticsTests, IOnPostgres
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
