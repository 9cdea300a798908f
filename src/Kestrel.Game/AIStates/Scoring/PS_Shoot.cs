namespace Kestrel.AIStates;

/// <summary>A jump shot.</summary>
public sealed class PS_Shoot : IPlayerState
{
}
