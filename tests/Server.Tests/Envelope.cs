using System.Text.Json;

namespace Zumvo.Server.Tests;

/// <summary>Reads an answer and checks that it has the envelope's shape: code, message, data, timestamp.</summary>
public static class Envelope
{
    public static JsonElement Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement.Clone();
        Assert.Equal(JsonValueKind.Number, root.GetProperty("code").ValueKind);
        Assert.Equal(JsonValueKind.String, root.GetProperty("message").ValueKind);
        Assert.True(root.TryGetProperty("data", out _), "an envelope has data (null on failure)");
        Assert.True(root.GetProperty("timestamp").GetInt64() > 0);
        return root;
    }

    public static int Code(this JsonElement envelope) => envelope.GetProperty("code").GetInt32();

    public static JsonElement Data(this JsonElement envelope) => envelope.GetProperty("data");
}
