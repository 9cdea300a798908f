namespace Kestrel.PlayerStates;

/// <summary>The scorer's celebration after a goal.</summary>
public class PSCelebrate : PSBase
{
}
