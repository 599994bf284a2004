using Microsoft.Extensions.Logging;
using Zumvo.Server.Api;
using Zumvo.Server.Identity;
using Zumvo.Server.Security;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Hosting;

/// <summary>What every endpoint of one running server shares: options, store, clock, codecs and the public address.</summary>
internal sealed class ServerContext
{
    private const int PurgeEveryUses = 1024;
    private const long PurgeEveryMs = 10 * 60 * 1000;

    private long usesSincePurge;
    private long lastPurgeMs;

    public ServerContext(ServerOptions options, IStore store, ILogger log)
    {
        Options = options;
        Store = store;
        Log = log;
        Salts = [options.Salt, .. options.ExtraSalts];
        var keys = new KeyRing(options.SigningKey);
        TimeStamps = new TimeStamps(keys.Derive("time-stamp"), options.TimeStampLifetime);
        Grants = new SignInGrants(new SealedText(keys.Derive("sign-in-grant")), options.GrantLifetime);
        Uploads = new UploadCredentials(new SealedText(keys.Derive("upload")));
        Objects = new ObjectStorage(Path.Combine(options.DataDir, "objects"));
        Calendar = new JournalCalendar(options.TimeZone);
        Index = new IndexAnswers(options.Index, log);
        PublicBase = options.PublicUrl?.TrimEnd('/') ?? "";
        lastPurgeMs = NowMs;
    }

    public ServerOptions Options { get; }

    public IStore Store { get; }

    public ILogger Log { get; }

    /// <summary>The salts a signature may be made with: the salt, then the extra ones.</summary>
    public IReadOnlyList<string> Salts { get; }

    public TimeStamps TimeStamps { get; }

    public SignInGrants Grants { get; }

    public UploadCredentials Uploads { get; }

    public ObjectStorage Objects { get; }

    public JournalCalendar Calendar { get; }

    public IndexAnswers Index { get; }

    /// <summary>Origin clients reach this server at, without a trailing "/"; set once the server has bound its address.</summary>
    public string PublicBase { get; set; } = "";

    /// <summary>The clock's time, ms since 1970 UTC.</summary>
    public long NowMs => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The address of an uploaded object.</summary>
    public string ObjectUrl(string key) => PublicBase + "/oss/" + key;

    /// <summary>
    /// Drops expired one-time values and tokens every so many requests or minutes. A failed purge is logged and
    /// leaves the request it runs in alone: the rows stay until the next one.
    /// </summary>
    public async Task PurgeNowAndThenAsync(long nowMs, CancellationToken ct)
    {
        if (Interlocked.Increment(ref usesSincePurge) % PurgeEveryUses != 0 && nowMs - Volatile.Read(ref lastPurgeMs) < PurgeEveryMs) return;
        Volatile.Write(ref lastPurgeMs, nowMs);
        try
        {
            await Store.PurgeExpiredAsync(nowMs, ct);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            Log.LogWarning("Purge of expired rows failed, kept for the next one: {Error}", e.Message);
        }
    }
}
