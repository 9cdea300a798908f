namespace Kestrel.AIStates;

/// <summary>A defender marks his man.</summary>
public sealed class PS_DefMarkOpponent : IPlayerState
{
}
