namespace Kestrel.AIStates;

/// <summary>A charging contact knocks the player down.</summary>
public sealed class PS_Charging : IPlayerState
{
}
