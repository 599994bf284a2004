namespace Zumvo.Server.Api;

/// <summary>The decoded fields of one request form, in the order sent; every name occurs once.</summary>
internal sealed class FormFields
{
    private readonly Dictionary<string, string> byName;

    public FormFields(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        Fields = fields;
        byName = new Dictionary<string, string>(fields.Count, StringComparer.Ordinal);
        foreach (var (name, value) in fields) byName.Add(name, value);
    }

    /// <summary>Every field, in the order sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    /// <summary>The value of <paramref name="name"/>, or none when absent.</summary>
    public string? Get(string name) => byName.GetValueOrDefault(name);
}
