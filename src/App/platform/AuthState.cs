/// <summary>How an authorisation ended.</summary>
public enum AuthState
{
    Success,
    Fail,
    Cancel,
}
