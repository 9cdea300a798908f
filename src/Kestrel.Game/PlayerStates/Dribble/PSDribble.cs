namespace Kestrel.PlayerStates;

/// <summary>The ball handler who may still move with the ball: what the control variants share.</summary>
public class PSDribble : PSBase
{
}
