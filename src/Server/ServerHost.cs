/*
 * Starts, runs and shuts down one HTTP server over one store. StartAsync works in a fixed order:
 * it checks the options, prepares the data folders, opens the store, configures Kestrel, maps the
 * endpoint groups on one shared ServerContext and starts the app; only then is the bound address
 * known, from which the public base may be derived. The returned ServerHost owns the app and the
 * store, and a failure after the store was opened releases both before the exception goes on.
 * Requests pass through ErrorEnvelopes on their way to the endpoints, so a bare error status or an
 * exception still leaves as an API envelope.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zumvo.Server.Api;
using Zumvo.Server.Hosting;
using Zumvo.Server.Identity;
using Zumvo.Server.Storage;

namespace Zumvo.Server;

/// <summary>
/// A running server: the API, the identity-provider stand-ins and the object storage on Kestrel, over the SQLite
/// store in the data folder or a PostgreSQL database. The desktop starts one in-process on loopback; tests start
/// one per case; the standalone program runs one until it is stopped.
/// </summary>
public sealed class ServerHost : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Owned together with the store and released before it, because the app's endpoints work on
    /// that store.
    /// </summary>
    private readonly WebApplication app;
    private readonly IStore store;
    /// <summary>
    /// 0 while serving, 1 once a stop was asked for. It changes through Interlocked.Exchange, so of
    /// several stops at once a single one reaches the app.
    /// </summary>
    private int stopped;

    private ServerHost(WebApplication app, IStore store, string baseUrl)
    {
        this.app = app;
        this.store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>The first bound address as an origin without a trailing "/" ("http://127.0.0.1:41234").</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Opens the store (creating or migrating it), binds the addresses and starts serving. Throws
    /// <see cref="ArgumentException"/> for unusable options and the server's own exceptions when an address cannot be bound.
    /// </summary>
    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        // Comes before anything touches the disk, so refused options leave no folder or database
        // behind.
        Check(options);
        // Needed with either store kind: the objects folder lies in it even when the rows go to
        // PostgreSQL. An existing folder is left as it is.
        Directory.CreateDirectory(options.DataDir);
        OwnerOnly.CreateFolder(Path.Combine(options.DataDir, "objects"));
        OwnerOnly.NarrowTree(Path.Combine(options.DataDir, "objects"));
        var store = await OpenStoreAsync(options, ct);
        WebApplication? app = null;
        // Declared this early because the connection middleware below captures the variable, not
        // its value. The context can be made only once the built app gives a logger; connections
        // arrive after StartAsync, when it is set.
        ServerContext? server = null;
        try
        {
            // The empty builder brings no server, routing or logging of its own, so whatever the
            // app needs must be registered in the lines below.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = options.DataDir });
            // UseKestrelCore leaves HTTPS setup out; the second call adds it back for https
            // addresses and for certificates in a Kestrel section.
            builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                // The larger of the two body limits plus 64 KiB. When the default upload cap of 4
                // MiB is the larger, that is 4,194,304 + 65,536 = 4,259,840 bytes. Kestrel refuses
                // a longer body with status 413, which ErrorEnvelopes turns into an answer.
                kestrel.Limits.MaxRequestBodySize = Math.Max(options.UploadMaxBytes, SignedApi.BodyLimit) + 64 * 1024;
                // Endpoint defaults reach endpoints set up after this call, so it has to stay
                // ahead of any explicit Listen.
                kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => UnreadableRequests.RunAsync(connection, next, () => server)));
                // Endpoints defined in the section take the place of the addresses given to
                // UseUrls.
                if (options.Kestrel is { } section) kestrel.Configure(section);
            });
            builder.WebHost.UseUrls([.. options.Urls]);
            builder.Services.AddRoutingCore();
            builder.Logging.ClearProviders();
            options.ConfigureLogging?.Invoke(builder.Logging);

            app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zumvo.Server");
            server = new ServerContext(options, store, log);
            var context = server;
            // WebApplication runs the mapped endpoints at the end of the pipeline, after this
            // middleware, so it sees their exceptions as well as the bare status of a request no
            // endpoint answered.
            app.Use((http, next) => ErrorEnvelopes(context, http, next));
            IndexEndpoints.Map(app, server);
            WorkoutEndpoints.Map(app, server);
            JournalEndpoints.Map(app, server);
            SignInEndpoints.Map(app, server);
            ProfileEndpoints.Map(app, server);
            UploadEndpoints.Map(app, server);
            AnalyticsEndpoints.Map(app, server);
            IdentityStandIns.Map(app, server);
            Pages.PageEndpoints.Map(app, server);
            if (options.CdnDir is { } cdn) Cdn.CdnEndpoints.MapCdn(app, cdn);

            await app.StartAsync(ct);
            // Read after the start because a configured port 0 is replaced by the real port only
            // when Kestrel has bound it.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            var bound = addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server bound no address");
            var baseUrl = bound.TrimEnd('/');
            // A configured public address wins; the fallback needs the bound port, which is why
            // this is set after the start and not with the context.
            server.PublicBase = options.PublicUrl?.TrimEnd('/') ?? Reachable(baseUrl);
            log.LogInformation("serving on {Addresses}, data in {DataDir}", string.Join(", ", addresses), options.DataDir);
            return new ServerHost(app, store, baseUrl);
        }
        catch
        {
            // The app is null when the failure came before Build returned. The bare throw keeps
            // the first exception and its stack trace.
            if (app is not null) await app.DisposeAsync();
            store.Dispose();
            throw;
        }
    }

    /// <summary>Stops taking requests and lets running ones finish; the store is closed on dispose.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        // Exchange hands back the earlier value: the first caller gets 0 and stops the app, later
        // ones get 1 and return at once.
        if (Interlocked.Exchange(ref stopped, 1) == 0) await app.StopAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        // Requests still running need the store, so the app stops first and the store closes last.
        // After an earlier StopAsync this step does nothing.
        await StopAsync();
        await app.DisposeAsync();
        store.Dispose();
    }

    /// <summary>
    /// For callers limited to a plain using: blocks until the asynchronous shutdown ends. GetResult
    /// throws a failure as it is, not wrapped in an AggregateException.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Check has already refused undefined kinds, so what is not SQLite here is PostgreSQL, and it
    /// has made sure that Db is not blank, which the "!" below relies on.
    /// </summary>
    private static async Task<IStore> OpenStoreAsync(ServerOptions options, CancellationToken ct)
    {
        var nowMs = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (options.Store == StoreKind.Sqlite)
        {
            var database = Path.Combine(options.DataDir, "server.db");
            // SQLite gives its log files the database file's mode.
            OwnerOnly.CreateFile(database);
            OwnerOnly.NarrowFile(database + "-wal");
            OwnerOnly.NarrowFile(database + "-shm");
            return await SqliteStore.OpenAsync(database, nowMs, ct);
        }
        try
        {
            return await PostgresStore.OpenAsync(options.Db!, nowMs, ct);
        }
        catch (Npgsql.NpgsqlException e)
        {
            // The message names the host and the failure, never the password.
            throw new InvalidOperationException("the PostgreSQL database cannot be used: " + e.Message, e);
        }
    }

    /// <summary>
    /// Throws at the first broken rule, so the order decides which message a caller with several
    /// mistakes sees. A connection string is only parsed here; whether the database answers shows
    /// when the store is opened.
    /// </summary>
    private static void Check(ServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.DataDir)) throw new ArgumentException("a data folder is needed", nameof(options));
        if (!Enum.IsDefined(options.Store)) throw new ArgumentException("unknown store kind", nameof(options));
        if (options.Store == StoreKind.Postgres)
        {
            if (string.IsNullOrWhiteSpace(options.Db)) throw new ArgumentException("the PostgreSQL store needs a connection string", nameof(options));
            try
            {
                // Parsed for its exceptions alone. The one caught is not passed on as an inner
                // exception either, as a log would print its message too.
                _ = new Npgsql.NpgsqlConnectionStringBuilder(options.Db);
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                // Its own message may quote the text, password and all.
                throw new ArgumentException("the PostgreSQL connection string is malformed", nameof(options));
            }
        }
        // The main salt and the extra ones meet the same rule. A null fails the pattern like a
        // short text does; 15 characters are refused, 16 pass unless one is a control character
        // such as a tab.
        foreach (var salt in options.ExtraSalts.Prepend(options.Salt))
            if (salt is not { Length: >= 16 } || salt.Any(char.IsControl))
                throw new ArgumentException("a salt must be at least 16 characters without control characters", nameof(options));
        if (options.Urls.Count == 0) throw new ArgumentException("at least one address to listen on is needed", nameof(options));
        // Refuses 1 to 31 bytes. A null or empty key counts as none given, which the checks below
        // accept for a single node only.
        if (options.SigningKey is { Length: > 0 and < 32 }) throw new ArgumentException("the signing key must be at least 32 bytes", nameof(options));
        if (options.Nodes < 1) throw new ArgumentException("the number of nodes must be at least 1", nameof(options));
        if (options.Nodes > 1 && options.SigningKey is not { Length: > 0 })
            throw new ArgumentException($"{options.Nodes} nodes need one shared signing key (Zumvo:SigningKey): a key drawn here would not open on the other nodes", nameof(options));
        if (options.Nodes > 1 && options.PublicUrl is null)
            throw new ArgumentException($"{options.Nodes} nodes need the balancer's address (Zumvo:PublicUrl) for upload endpoints and avatar addresses", nameof(options));
        // The upper bound is inclusive: exactly 15 minutes, the default, passes.
        if (options.UploadLifetime <= TimeSpan.Zero || options.UploadLifetime > TimeSpan.FromMinutes(15))
            throw new ArgumentException("upload credentials last more than 0 and at most 15 minutes", nameof(options));
        // Both ends are allowed: 1 and 67,108,864 bytes pass, 0 and 67,108,865 do not.
        if (options.UploadMaxBytes is <= 0 or > 64 * 1024 * 1024) throw new ArgumentException("the upload size cap must be 1 byte to 64 MiB", nameof(options));
        foreach (var (name, lifetime) in new[] { ("time stamp", options.TimeStampLifetime), ("token", options.TokenLifetime), ("grant", options.GrantLifetime) })
            if (lifetime <= TimeSpan.Zero) throw new ArgumentException($"the {name} lifetime must be positive", nameof(options));
        // The scheme test is needed beside TryCreate, since other absolute addresses parse as
        // well; on Unix even a bare path such as "/data" becomes a file address.
        if (options.PublicUrl is { } publicUrl && (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            throw new ArgumentException("the public address must be an absolute http or https address", nameof(options));
    }

    /// <summary>A bound address as clients can reach it: a wildcard host becomes this machine's loopback name.</summary>
    private static string Reachable(string bound)
    {
        // "+" and "*" are not host names Uri can parse, so they are replaced in the text first;
        // the numeric wildcards parse and are handled on the next line.
        var uri = new Uri(bound.Replace("://+", "://localhost").Replace("://*", "://localhost"));
        if (uri.Host is "0.0.0.0" or "[::]" or "::") return new UriBuilder(uri) { Host = "localhost" }.Uri.GetLeftPart(UriPartial.Authority);
        return uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>
    /// Answers every failure as an envelope: error statuses set without a body (unknown paths, wrong methods, ...),
    /// requests the server refuses while reading them (a body over the size cap) and exceptions (logged, never shown).
    /// </summary>
    private static async Task ErrorEnvelopes(ServerContext server, HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (BadHttpRequestException e)
        {
            // This exception carries its own status, such as 413 for a body over the limit, so it
            // is caught ahead of the general handler, which would answer 500.
            server.Log.LogWarning("{Method} {Path} refused with {Status}: {Reason}", http.Request.Method, http.Request.Path, e.StatusCode, e.Message);
            // Once the headers are out the status cannot change and Clear would throw, so the log
            // entry is all that can still be done.
            if (http.Response.HasStarted) return;
            http.Response.Clear();
            await ApiJson.WriteAsync(http, StatusAnswer(e.StatusCode, http.Request.Method), server.NowMs);
            return;
        }
        catch (Exception e) when (e is not OperationCanceledException || !http.RequestAborted.IsCancellationRequested)
        {
            // A cancellation caused by the client going away is filtered out above and passes on;
            // one with another cause, such as an inner timeout, is logged and answered here as a
            // failure.
            server.Log.LogError(e, "{Method} {Path} failed", http.Request.Method, http.Request.Path);
            if (http.Response.HasStarted) return;
            http.Response.Clear();
            await ApiJson.WriteAsync(http, StatusAnswer(StatusCodes.Status500InternalServerError, http.Request.Method), server.NowMs);
            return;
        }
        // Reached when nothing was thrown. A response already started keeps its own content, and a
        // status below 400 needs no envelope: a bare 404 gets one, a bare 204 stays as it is.
        if (http.Response.HasStarted || http.RequestAborted.IsCancellationRequested || http.Response.StatusCode < 400) return;
        await ApiJson.WriteAsync(http, StatusAnswer(http.Response.StatusCode, http.Request.Method), server.NowMs);
    }

    /// <summary>The envelope for an error status answered without an endpoint's own envelope.</summary>
    internal static ApiAnswer StatusAnswer(int status, string method) => status switch
    {
        StatusCodes.Status404NotFound => ApiAnswer.Refuse(ApiCode.NotFound, "没有这个接口", status),
        StatusCodes.Status405MethodNotAllowed => ApiAnswer.Refuse(ApiCode.MethodNotAllowed, "这个接口不支持 " + method, status),
        StatusCodes.Status413PayloadTooLarge => ApiAnswer.Refuse(ApiCode.BodyTooLarge, "请求过大", status),
        StatusCodes.Status415UnsupportedMediaType => ApiAnswer.Refuse(ApiCode.UnsupportedMediaType, "不支持这种请求内容", status),
        >= 500 => ApiAnswer.Refuse(ApiCode.InternalError, "服务器出错了，请稍后再试", status),
        _ => ApiAnswer.Refuse(ApiCode.BadRequest, "请求无效", status),
    };
}
