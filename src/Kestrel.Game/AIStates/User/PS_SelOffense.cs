namespace Kestrel.AIStates;

/// <summary>The user's player attacking.</summary>
public sealed class PS_SelOffense : IPlayerState
{
}
