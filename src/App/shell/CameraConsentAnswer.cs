/// <summary>What the user answered on the camera consent page.</summary>
public enum CameraConsentAnswer
{
    /// <summary>The camera may be used.</summary>
    Granted,

    /// <summary>Refused; the page may ask again.</summary>
    Denied,

    /// <summary>Refused with "不再询问": the page does not ask again.</summary>
    DeniedNeverAsk,
}
