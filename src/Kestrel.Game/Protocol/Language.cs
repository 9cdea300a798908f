namespace Protocol;

/// <summary>Language of the client.</summary>
public enum Language
{
    English = 0,
}
