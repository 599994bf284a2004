using Npgsql;

namespace Zumvo.Server;

/// <summary>
/// Reads the PostgreSQL setting: a "postgres://user:password@host:port/database?key=value" address or Npgsql's own
/// "Host=…;Username=…" text, and gives the latter. Errors never quote the text: it may hold a password.
/// </summary>
internal static class PostgresConnection
{
    /// <summary>The connection string; throws <see cref="InvalidOperationException"/> when it cannot be read.</summary>
    public static string Parse(string text)
    {
        try
        {
            return text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
                ? FromUrl(text)
                : new NpgsqlConnectionStringBuilder(text).ConnectionString;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException)
        {
            throw new InvalidOperationException("Zumvo:Db is neither a postgres:// address nor a connection string (Host=...;Database=...)");
        }
    }

    private static string FromUrl(string text)
    {
        var uri = new Uri(text, UriKind.Absolute);
        var builder = new NpgsqlConnectionStringBuilder();
        if (uri.Host.Length > 0) builder.Host = uri.Host.Trim('[', ']');
        if (uri.Port > 0) builder.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) builder.Database = database;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) throw new FormatException("a query parameter without a value");
            var key = Uri.UnescapeDataString(pair[..eq]);
            var value = Uri.UnescapeDataString(pair[(eq + 1)..]);
            // libpq's names for the two settings people put in addresses most.
            key = key switch { "sslmode" => "SSL Mode", "host" => "Host", _ => key };
            builder[key] = value;
        }
        if (builder.Host is not { Length: > 0 }) throw new FormatException("no host");
        return builder.ConnectionString;
    }
}
