namespace Kestrel.AIStates;

/// <summary>A dunk.</summary>
public sealed class PS_Dunk : IPlayerState
{
}
