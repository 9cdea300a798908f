/*
 * Builds on the base constructor's state table, replacing five of its entries with automatic
 * variants and filling three keys the base leaves empty.
 */
using Kestrel.Court;
using Kestrel.Matches.Driver;

namespace Kestrel.PlayerStates;

/// <summary>The state machine of a player under automatic control.</summary>
public class FSMPlayerAuto : FSMPlayer
{
    public FSMPlayerAuto(Player player, Match match) : base(player, match)
    {
        RegisterState<PSDefenseAuto>(State.Defense);
        RegisterState<PSSupportAuto>(State.Support);
        RegisterState<PSFreedomAuto>(State.Freedom);
        RegisterState<PSDribbleAuto>(State.Dribble);
        RegisterState<PSDoubleDribbleAuto>(State.DoubleDribble);
        RegisterState<PSBoxOutAuto>(State.BoxOut);
        // Without this entry SetNextState would ignore the request from TryDriveIn, and the
        // handler would simply stay in his dribble.
        RegisterState<PSDriveInAuto>(State.DriveIn);
        RegisterState<PSShootAuto>(State.Shoot);
    }
}
