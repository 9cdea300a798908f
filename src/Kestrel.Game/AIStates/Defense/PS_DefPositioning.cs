namespace Kestrel.AIStates;

/// <summary>A defender takes his place.</summary>
public sealed class PS_DefPositioning : IPlayerState
{
}
