namespace Plinth;

/// <summary>The ids raised on the <see cref="EventManager"/>.</summary>
public static class EventID
{
    /// <summary>Test id of the framework.</summary>
    public const string TestID = "TestID";

    /// <summary>The user is signed in.</summary>
    public const string Login = "Login";

    /// <summary>The user is signed out.</summary>
    public const string Logout = "Logout";

    /// <summary>The avatar or nickname changed.</summary>
    public const string RefreshHead = "RefreshHead";

    /// <summary>The fruit-slice game paused: its items go quiet.</summary>
    public const string DisableVolume = "DisableVolume";

    /// <summary>The fruit-slice game resumed: its items sound again.</summary>
    public const string EnableVolume = "EnableVolume";
}
