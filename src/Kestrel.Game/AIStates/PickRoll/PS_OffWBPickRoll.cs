namespace Kestrel.AIStates;

/// <summary>The carrier uses a teammate's screen.</summary>
public sealed class PS_OffWBPickRoll : IPlayerState
{
}
