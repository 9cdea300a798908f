namespace Kestrel.AIGame;

/// <summary>Who moves the AI ball: its body in flight, or a player's hands.</summary>
public enum EBCType
{
    BCT_Physics = 0,
    BCT_Player = 1,
}
