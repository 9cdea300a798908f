namespace Kestrel.AIGame;

/// <summary>The team with this id attacks, the other defends.</summary>
public sealed class Msg_SetOffenseDefense : EventArgs
{
    public int offenseTeamID;
}
