using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Zumvo.Server;

/// <summary>
/// The standalone program's settings, read the way ASP.NET reads them (appsettings.json and
/// appsettings.{Environment}.json in the working folder, environment variables, then the command line), and
/// turned into <see cref="ServerOptions"/>. "--data-dir DIR" is short for "--Zumvo:DataDir DIR", "--store KIND" for
/// "--Zumvo:Store KIND" and "--db TEXT" for "--Zumvo:Db TEXT".
/// </summary>
internal static class ServerConfiguration
{
    public const string DefaultUrls = "http://127.0.0.1:5000";

    /// <summary>The layered configuration for <paramref name="args"/>; throws <see cref="FormatException"/> for malformed arguments.</summary>
    public static IConfiguration Load(string[] args)
    {
        var environment = Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") ?? "Production";
        return new ConfigurationBuilder()
            .SetBasePath(Directory.GetCurrentDirectory())
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile($"appsettings.{environment}.json", optional: true)
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables()
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--data-dir"] = "Zumvo:DataDir",
                ["--store"] = "Zumvo:Store",
                ["--db"] = "Zumvo:Db",
            })
            .Build();
    }

    /// <summary>The options the configuration describes; throws <see cref="InvalidOperationException"/> with the setting at fault.</summary>
    public static ServerOptions ToOptions(IConfiguration config)
    {
        var z = config.GetSection("Zumvo");
        var dataDir = z["DataDir"] is { Length: > 0 } dir ? Path.GetFullPath(dir)
            : throw new InvalidOperationException("no data folder: pass --data-dir DIR (or set Zumvo:DataDir)");
        var salt = z["Salt"] is { Length: > 0 } configured ? configured
            : SaltFile.ReadOrCreate(z["SaltFile"] is { Length: > 0 } file ? Path.GetFullPath(file) : Path.Combine(dataDir, "salt"));
        var urls = (config["urls"] ?? DefaultUrls).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var defaults = new ServerOptions { DataDir = dataDir, Salt = salt };
        var kestrel = config.GetSection("Kestrel");
        var store = z["Store"] is not { Length: > 0 } kind ? StoreKind.Sqlite
            : kind.Equals("sqlite", StringComparison.OrdinalIgnoreCase) ? StoreKind.Sqlite
            : kind.Equals("postgres", StringComparison.OrdinalIgnoreCase) ? StoreKind.Postgres
            : throw new InvalidOperationException("Zumvo:Store must be sqlite or postgres");
        var db = z["Db"] is { Length: > 0 } text ? PostgresConnection.Parse(text) : null;
        if (store == StoreKind.Postgres && db is null)
            throw new InvalidOperationException("the postgres store needs a database: pass --db URL (or set Zumvo:Db)");

        return new ServerOptions
        {
            Urls = urls,
            DataDir = dataDir,
            Store = store,
            Db = db,
            Salt = salt,
            ExtraSalts = z.GetSection("ExtraSalts").GetChildren().Select(c => c.Value ?? "").Where(v => v.Length > 0).ToArray(),
            TimeZone = z["TimeZone"] is { Length: > 0 } zone ? FindZone(zone) : TimeZoneInfo.Local,
            PublicUrl = z["PublicUrl"] is { Length: > 0 } publicUrl ? publicUrl : null,
            SigningKey = z["SigningKey"] is { Length: > 0 } key ? Base64(key, "Zumvo:SigningKey") : null,
            Nodes = (int)Math.Min(Number(z, "Nodes", defaults.Nodes), int.MaxValue),
            TimeStampLifetime = Span(z, "TimeStampLifetime", defaults.TimeStampLifetime),
            TokenLifetime = Span(z, "TokenLifetime", defaults.TokenLifetime),
            GrantLifetime = Span(z, "GrantLifetime", defaults.GrantLifetime),
            UploadLifetime = Span(z, "Upload:Lifetime", defaults.UploadLifetime),
            UploadMaxBytes = Number(z, "Upload:MaxBytes", defaults.UploadMaxBytes),
            IdentityStandIns = Flag(z, "IdentityStandIns:Enabled", defaults.IdentityStandIns),
            IdentityStandInsForRemote = Flag(z, "IdentityStandIns:AllowRemote", defaults.IdentityStandInsForRemote),
            Index = new IndexSettings
            {
                AllowedHosts = z.GetSection("Index:AllowedHosts").GetChildren().Select(c => c.Value ?? "").Where(h => h.Length > 0).ToArray(),
                Nav = z.GetSection("Index:Nav").GetChildren()
                    .Select(c => new NavSetting(Int(c, "Fid"), c["Name"] ?? "", c["Icon"] ?? "", c["Url"] ?? "")).ToArray(),
                Labels = z.GetSection("Index:Labels").GetChildren()
                    .Select(c => new LabelSetting(Int(c, "Fid"), c["LabelImage"] ?? "")).ToArray(),
            },
            CdnDir = z["CdnDir"] is { Length: > 0 } cdn ? Path.GetFullPath(cdn) : Path.Combine(dataDir, "cdn"),
            Kestrel = kestrel.Exists() ? kestrel : null,
            ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Information);
                logging.AddFilter("Microsoft", LogLevel.Warning);
                logging.AddConfiguration(config.GetSection("Logging"));
                logging.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss ";
                });
            },
        };
    }

    private static TimeZoneInfo FindZone(string id)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new InvalidOperationException($"Zumvo:TimeZone: no time zone \"{id}\" on this system");
        }
    }

    private static byte[] Base64(string text, string setting)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"{setting} must be base64 text");
        }
    }

    private static TimeSpan Span(IConfiguration section, string key, TimeSpan fallback) =>
        section[key] is not { Length: > 0 } text ? fallback
        : TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var span) ? span
        : throw new InvalidOperationException($"Zumvo:{key} must be a time span such as 00:05:00");

    private static long Number(IConfiguration section, string key, long fallback) =>
        section[key] is not { Length: > 0 } text ? fallback
        : long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number
        : throw new InvalidOperationException($"Zumvo:{key} must be a whole number");

    private static bool Flag(IConfiguration section, string key, bool fallback) =>
        section[key] is not { Length: > 0 } text ? fallback
        : bool.TryParse(text, out var flag) ? flag
        : throw new InvalidOperationException($"Zumvo:{key} must be true or false");

    private static int Int(IConfigurationSection entry, string key) =>
        entry[key] is { Length: > 0 } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
