namespace Kestrel.AIStates;

/// <summary>The start of a fast dribble.</summary>
public sealed class PS_ReadyToDribbleFast : IPlayerState
{
}
