namespace Kestrel.AIStates;

/// <summary>A hook shot.</summary>
public sealed class PS_HookShoot : IPlayerState
{
}
