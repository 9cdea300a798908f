namespace Kestrel.AIStates;

/// <summary>A burst of speed.</summary>
public sealed class PS_SpeedUp : IPlayerState
{
}
