namespace Kestrel.AIGame;

/// <summary>Restart: a team throws in.</summary>
public sealed class Msg_T_KeepBall : EventArgs
{
    /// <summary>Place, within the team, of the thrower.</summary>
    public int throwerOffset;
    /// <summary>Entity id of the team that throws in.</summary>
    public int offenseTeamID;
    /// <summary>Player id of the last shooter; -1 after a fault.</summary>
    public int lastScorer;
}
