namespace Kestrel.AIStates;

/// <summary>A steal attempt.</summary>
public sealed class PS_Steal : IPlayerState
{
}
