namespace Kestrel.AIStates;

/// <summary>A show-off move with the ball.</summary>
public sealed class PS_DoCool : IPlayerState
{
}
