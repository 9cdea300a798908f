using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// What an AI player keeps about himself beside his live state: time on court, stamina, side and role, a rating, his
/// view and his statistics. Shared with whoever supplied it; it may outlive the player.
/// </summary>
public sealed class PlayerDataEx
{
    public int firstTimeOnCourt;
    public int lastTimeOnCourt;
    public int playerID;
    /// <summary>0 to 100; 70 is neutral.</summary>
    public float stamina;
    public bool bHomeTeam;
    // Whether this client's user plays him: the same match on every client, another mark on each.
    [Presentation]
    public bool bMaster;
    public bool bBench;
    public Ability ab;
    [Presentation]
    public GOPlayer? m_pResPlayer;
    public Statistics? m_Statistics;

    /// <summary>Copies every field of <paramref name="other"/>; the view and the statistics are shared, not copied.</summary>
    public void Set(PlayerDataEx other)
    {
        firstTimeOnCourt = other.firstTimeOnCourt;
        lastTimeOnCourt = other.lastTimeOnCourt;
        playerID = other.playerID;
        stamina = other.stamina;
        bHomeTeam = other.bHomeTeam;
        bMaster = other.bMaster;
        bBench = other.bBench;
        ab = other.ab;
        m_pResPlayer = other.m_pResPlayer;
        m_Statistics = other.m_Statistics;
    }
}
