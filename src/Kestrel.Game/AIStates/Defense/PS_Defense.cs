namespace Kestrel.AIStates;

/// <summary>A computer-controlled defender's decisions.</summary>
public sealed class PS_Defense : IPlayerState
{
}
