namespace Protocol;

/// <summary>Distribution channel of the client.</summary>
public enum Tunnel
{
    Unknown = 0,
    PC = 1,
    IOS = 2,
    AndroidGoogle = 3,
}
