namespace Protocol;

/// <summary>Outcome of a login; the two ThirdParty values are made by the client itself.</summary>
public enum LoginResult
{
    Unknown = 0,
    OK = 1,
    InvalidRequest = 2,
    Blocked = 3,
    ThirdPartyCancelled = 4,
    ThirdPartyError = 5,
}
