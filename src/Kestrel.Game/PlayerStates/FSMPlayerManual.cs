using Kestrel.Court;
using Kestrel.Matches.Driver;

namespace Kestrel.PlayerStates;

/// <summary>The state machine of a human player: the states that read his input handler.</summary>
public class FSMPlayerManual : FSMPlayer
{
    public FSMPlayerManual(Player player, Match match) : base(player, match)
    {
        RegisterState<PSDefenseManual>(State.Defense);
        RegisterState<PSSupportManual>(State.Support);
        RegisterState<PSFreedomManual>(State.Freedom);
        RegisterState<PSDribbleManual>(State.Dribble);
        RegisterState<PSDoubleDribbleManual>(State.DoubleDribble);
        RegisterState<PSBoxOutManual>(State.BoxOut);
        RegisterState<PSDriveInManual>(State.DriveIn);
        RegisterState<PSShootManual>(State.Shoot);
    }
}
