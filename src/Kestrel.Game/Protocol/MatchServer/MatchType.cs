namespace Protocol.MatchServer;

/// <summary>Kind of match (between the servers only).</summary>
public enum MatchType
{
    SinglePlay = 0,
    MultiPlay = 1,
    Ladder = 2,
}
