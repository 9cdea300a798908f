namespace Kestrel.PlayerStates;

/// <summary>A human player while the ball is free: moves with the stick, picks up with B, jumps with A, boxes out holding C.</summary>
public class PSFreedomManual : PSIdle
{
}
