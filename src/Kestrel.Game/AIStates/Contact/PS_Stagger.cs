namespace Kestrel.AIStates;

/// <summary>The player is knocked backward by a body contact.</summary>
public sealed class PS_Stagger : IPlayerState
{
}
