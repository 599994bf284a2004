using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Zumvo.Server;

/// <summary>
/// How a server runs: where it listens, where it keeps its data, the signing salt it shares with the app and the
/// rest of its settings. The standalone program fills it from configuration ("Zumvo:…" keys); the desktop and
/// tests fill it directly (a record, so a copy with changes is a <c>with</c> expression).
/// </summary>
public sealed record ServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port (the bound address is <see cref="ServerHost.BaseUrl"/>).</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>Folder of the SQLite database ("server.db") and the uploaded objects ("objects/"); created when absent.</summary>
    public required string DataDir { get; init; }

    /// <summary>Where the data is kept: SQLite in <see cref="DataDir"/>, or the PostgreSQL database of <see cref="Db"/>.</summary>
    public StoreKind Store { get; init; } = StoreKind.Sqlite;

    /// <summary>The PostgreSQL connection string (key=value pairs); needed with <see cref="StoreKind.Postgres"/>. Never logged.</summary>
    public string? Db { get; init; }

    /// <summary>The signing salt, the same text the app signs with. Never logged.</summary>
    public required string Salt { get; init; }

    /// <summary>
    /// Further salts a signature may be made with: the in-process server takes both of the app's salts (release,
    /// and beta/development), whichever environment the app runs in. Never logged.
    /// </summary>
    public IReadOnlyList<string> ExtraSalts { get; init; } = [];

    /// <summary>Zone whose calendar days the journals count in.</summary>
    public TimeZoneInfo TimeZone { get; init; } = TimeZoneInfo.Local;

    /// <summary>The clock of every expiry and every stored time (time stamps, tokens, grants, uploads, workouts).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Origin that clients reach this server at, for upload endpoints and avatar addresses; none: the bound address.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>Secret behind time stamps, grants and upload credentials (at least 32 bytes); none: a new one per start, allowed for one node only.</summary>
    public byte[]? SigningKey { get; init; }

    /// <summary>
    /// How many nodes serve this store. With more than one, every node must be given the same <see cref="SigningKey"/>
    /// and the balancer's <see cref="PublicUrl"/>: a node refuses to start rather than draw a key the others cannot open.
    /// </summary>
    public int Nodes { get; init; } = 1;

    /// <summary>How long an issued time stamp can be spent.</summary>
    public TimeSpan TimeStampLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a user token lasts.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>How long a stand-in's sign-in grant can be exchanged.</summary>
    public TimeSpan GrantLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long upload credentials last; at most 15 minutes.</summary>
    public TimeSpan UploadLifetime { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Largest object accepted by the object storage, in bytes.</summary>
    public long UploadMaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Whether the identity-provider stand-ins (/idp/…) answer at all.</summary>
    public bool IdentityStandIns { get; init; } = true;

    /// <summary>Whether the stand-ins answer callers other than loopback ones: anyone reaching them can sign in as any local account.</summary>
    public bool IdentityStandInsForRemote { get; init; }

    /// <summary>What "/api/index" lists.</summary>
    public IndexSettings Index { get; init; } = new();

    /// <summary>Folder served read-only as the asset CDN under "/cus"; none serves no CDN.</summary>
    public string? CdnDir { get; init; }

    /// <summary>Where the server's log goes; none: nowhere.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>A "Kestrel" configuration section (endpoints, certificates) for standalone runs; none: only <see cref="Urls"/>.</summary>
    public IConfiguration? Kestrel { get; init; }

    /// <summary>The addresses, the data folder and the store's kind; never the salt, the signing key or the connection string.</summary>
    public override string ToString() => $"ServerOptions {{ Urls = {string.Join(";", Urls)}, DataDir = {DataDir}, Store = {Store} }}";
}
