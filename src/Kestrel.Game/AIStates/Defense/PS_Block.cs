namespace Kestrel.AIStates;

/// <summary>A block attempt.</summary>
public sealed class PS_Block : IPlayerState
{
}
