namespace Kestrel.Matches;

/// <summary>The round-trip time of the match connection, offered by the online match's network component.</summary>
public interface IMatchPingSource
{
    /// <summary>Mean of the last round trips in milliseconds; 0 before the first.</summary>
    int getNetworkPing();
}
