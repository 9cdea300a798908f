namespace Kestrel.PlayerStates;

/// <summary>A player's state machine (filled in with the player states).</summary>
public class FSMPlayer
{
}
