namespace Kestrel.AIStates;

/// <summary>Going for a rebound.</summary>
public sealed class PS_Rebound : IPlayerState
{
}
