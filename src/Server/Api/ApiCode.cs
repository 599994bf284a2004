namespace Zumvo.Server.Api;

/// <summary>
/// The <c>code</c> of every answer envelope. 0 is success and 401 means the sign-in is no longer valid (the two
/// values the app acts on); the rest name the reason of a refusal so a client log says what went wrong.
/// </summary>
public static class ApiCode
{
    public const int Ok = 0;

    /// <summary>No token, or a token that is unknown, revoked or expired.</summary>
    public const int SignInInvalid = 401;

    /// <summary>The request is not one the server can read (HTTP 400 and other refusals without a code of their own).</summary>
    public const int BadRequest = 400;

    public const int NotFound = 404;
    public const int MethodNotAllowed = 405;
    public const int InternalError = 500;

    /// <summary>The body is not a well-formed url-encoded form.</summary>
    public const int MalformedForm = 1001;

    /// <summary>A field name occurs more than once.</summary>
    public const int DuplicateField = 1002;

    /// <summary><c>_appkey</c> is missing or not the app's.</summary>
    public const int BadAppKey = 1003;

    /// <summary><c>_sign</c> is missing.</summary>
    public const int MissingSignature = 1004;

    /// <summary><c>_sign</c> does not match the fields.</summary>
    public const int BadSignature = 1005;

    /// <summary><c>_t</c> is missing.</summary>
    public const int MissingTimeStamp = 1006;

    /// <summary><c>_t</c> was not issued by this server.</summary>
    public const int UnknownTimeStamp = 1007;

    /// <summary><c>_t</c> was issued too long ago.</summary>
    public const int ExpiredTimeStamp = 1008;

    /// <summary><c>_t</c> was spent by an earlier request.</summary>
    public const int ReusedTimeStamp = 1009;

    /// <summary>The body is larger than the server takes.</summary>
    public const int BodyTooLarge = 1010;

    /// <summary>The body is not of the type the endpoint takes.</summary>
    public const int UnsupportedMediaType = 1011;

    /// <summary>A field is missing or its value is not what the endpoint takes.</summary>
    public const int InvalidField = 1101;

    /// <summary>The caller has no workout with that id.</summary>
    public const int WorkoutNotFound = 1201;

    /// <summary>The workout belongs to another game than the <c>fid</c> sent.</summary>
    public const int WorkoutWrongGame = 1202;

    /// <summary>The workout was stopped before.</summary>
    public const int WorkoutStopped = 1203;

    /// <summary>The sign-in grant was not issued by the identity provider, has expired, was used, or names someone else.</summary>
    public const int GrantRefused = 1301;

    /// <summary>A profile field breaks its rules.</summary>
    public const int InvalidProfile = 1401;

    /// <summary>The upload credential is missing, invalid or expired.</summary>
    public const int UploadRefused = 1501;

    /// <summary>The upload key was used before.</summary>
    public const int UploadUsed = 1502;

    /// <summary>The identity-provider stand-ins are off, or refuse this caller.</summary>
    public const int StandInUnavailable = 1601;
}
