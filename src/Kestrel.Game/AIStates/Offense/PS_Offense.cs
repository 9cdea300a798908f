namespace Kestrel.AIStates;

/// <summary>A computer-controlled attacker's decisions.</summary>
public sealed class PS_Offense : IPlayerState
{
}
