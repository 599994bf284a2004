/// <summary>Answer of the sign-in calls and "/api/token/verify". <c>data.token</c> is a secret: never logged.</summary>
public sealed class LoginData : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        /// <summary>True when this sign-in created the account.</summary>
        public bool isNewUser;
        public User? user;
        public string? token;
    }
}
