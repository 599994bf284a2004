/// <summary>A user's profile as the server keeps it.</summary>
public sealed class User
{
    /// <summary>The user's number, shown as "ID:" + uid; read from a JSON number or text.</summary>
    public int uid;
    public string? nickname;

    /// <summary>URL of the head image.</summary>
    public string? avatar;

    /// <summary>0 not set, 1 male, 2 female.</summary>
    public int gender;
    public string? signature;

    /// <summary>A calendar date (year-month-day first), empty when not set; see <see cref="ApiJson.TryReadDate"/>.</summary>
    public string? birthDate;

    /// <summary>Centimetres, 0 = not set.</summary>
    public int height;

    /// <summary>Grams, 0 = not set.</summary>
    public int weight;
}
