namespace Kestrel.PlayerStates;

/// <summary>The state machine of a player under human control.</summary>
public class FSMPlayerManual : FSMPlayer
{
}
