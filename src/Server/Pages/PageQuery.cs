using System.Text;
using Microsoft.AspNetCore.Http;

namespace Zumvo.Server.Pages;

/// <summary>Links between the pages that keep the request's own parameters (the app's standard ones and the token) with some replaced.</summary>
internal static class PageQuery
{
    /// <summary><paramref name="path"/> with the query of <paramref name="request"/>, <paramref name="changes"/> set in place of theirs.</summary>
    public static string Link(HttpRequest request, string path, params (string Name, string Value)[] changes)
    {
        var query = new StringBuilder();
        foreach (var (name, values) in request.Query)
        {
            if (changes.Any(c => c.Name == name)) continue;
            foreach (var value in values) Append(query, name, value ?? "");
        }
        foreach (var (name, value) in changes) Append(query, name, value);
        return query.Length == 0 ? path : path + "?" + query;
    }

    private static void Append(StringBuilder query, string name, string value)
    {
        if (query.Length > 0) query.Append('&');
        query.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
    }
}
