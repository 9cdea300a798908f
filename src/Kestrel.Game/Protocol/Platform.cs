namespace Protocol;

/// <summary>Device platform (no message carries it).</summary>
public enum Platform
{
    Unknown = 0,
    PC = 1,
    IOS = 2,
    Android = 3,
}
