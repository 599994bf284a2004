namespace Zumvo.Engine;

/// <summary>Collects the errors of one template file and writes them as log lines naming the key and the JSON path.</summary>
internal sealed class TemplateDiagnostics
{
    private const int MaxLines = 20;

    public TemplateDiagnostics(string key) => Key = key;

    public string Key { get; }

    public int Count { get; private set; }

    public void Error(string path, string problem)
    {
        Count++;
        if (Count <= MaxLines) Log.Error($"template '{Key}': {path}: {problem}");
    }

    /// <summary>Writes the closing line of a rejected template.</summary>
    public void Reject()
    {
        if (Count > MaxLines) Log.Error($"template '{Key}': {Count - MaxLines} more errors not shown");
        Log.Error($"template '{Key}' rejected with {Count} error(s); nothing is instantiated from it");
    }
}
