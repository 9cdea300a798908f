namespace Kestrel.AIStates;

/// <summary>The carrier waits.</summary>
public sealed class PS_OffWBWait : IPlayerState
{
}
