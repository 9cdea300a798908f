namespace Kestrel.AIStates;

/// <summary>A pass to a teammate.</summary>
public sealed class PS_Pass : IPlayerState
{
}
