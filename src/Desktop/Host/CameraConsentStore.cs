using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary>
/// The user's answer on the camera consent page, kept in the preferences under "CameraConsent" as "granted",
/// "denied" or "never". A stored value of another kind is logged once and counts as not yet asked; it is left as
/// it is until the user answers again. Without preferences the answer lasts for this run only.
/// </summary>
internal sealed class CameraConsentStore(Func<IPreferences?> preferences)
{
    public const string Key = "CameraConsent";

    private CameraConsentAnswer? inMemory;
    private bool reportedBadValue;

    /// <summary>The answer given, or none when the user was never asked.</summary>
    public CameraConsentAnswer? Read()
    {
        if (preferences() is not { } prefs) return inMemory;
        if (!prefs.HasKey(Key)) return null;
        switch (prefs.GetString(Key))
        {
            case "granted": return CameraConsentAnswer.Granted;
            case "denied": return CameraConsentAnswer.Denied;
            case "never": return CameraConsentAnswer.DeniedNeverAsk;
        }
        if (!reportedBadValue)
        {
            reportedBadValue = true;
            Log.Warning($"preference {Key} holds an unknown value; asking for camera consent again");
        }
        return null;
    }

    /// <summary>Forgets the answer: the user counts as not asked yet.</summary>
    public void Forget()
    {
        inMemory = null;
        if (preferences() is not { } prefs || !prefs.HasKey(Key)) return;
        prefs.DeleteKey(Key);
        prefs.Save();
    }

    /// <summary>Stores the answer and saves the preferences.</summary>
    public void Write(CameraConsentAnswer answer)
    {
        inMemory = answer;
        if (preferences() is not { } prefs)
        {
            Log.Warning($"no preferences: the camera consent lasts for this run only");
            return;
        }
        prefs.SetString(Key, answer switch
        {
            CameraConsentAnswer.Granted => "granted",
            CameraConsentAnswer.DeniedNeverAsk => "never",
            _ => "denied",
        });
        prefs.Save();
    }
}
