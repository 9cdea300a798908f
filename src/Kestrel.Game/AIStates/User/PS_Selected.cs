using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// The user's player: attacks or defends by his team's role, re-decided in every update; leaving the user's control
/// stops him where he stands.
/// </summary>
public sealed class PS_Selected : IPlayerState
{
    public override void onUpdate()
    {
        if (ITeam()?.isOffenseTeam() == true)
            requestSubStateIfItsNot<PS_SelOffense>(null, null);
        else
            requestSubStateIfItsNot<PS_SelDefense>(null, null);
        base.onUpdate();
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().getMoveTactics().stopMoving();
    }
}
