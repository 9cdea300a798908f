using Kestrel.Court;
using Kestrel.Matches.Driver;

namespace Kestrel.PlayerStates;

/// <summary>The state machine of a practice dummy: it stands off the ball, dribbles on the spot and always shoots.</summary>
public class FSMPlayerDummy : FSMPlayer
{
    public FSMPlayerDummy(Player player, Match match) : base(player, match)
    {
        RegisterState<PSIdle>(State.Defense);
        RegisterState<PSIdle>(State.Support);
        RegisterState<PSIdle>(State.Freedom);
        RegisterState<PSDribbleAuto>(State.Dribble);
        RegisterState<PSIdle>(State.BoxOut);
        RegisterState<PSIdle>(State.DoubleDribble);
        RegisterState<PSIdle>(State.DriveIn);
    }
}
