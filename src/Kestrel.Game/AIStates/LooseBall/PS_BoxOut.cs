namespace Kestrel.AIStates;

/// <summary>Boxing out an opponent.</summary>
public sealed class PS_BoxOut : IPlayerState
{
}
