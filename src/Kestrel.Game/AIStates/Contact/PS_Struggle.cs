namespace Kestrel.AIStates;

/// <summary>Two bodies push against each other.</summary>
public sealed class PS_Struggle : IPlayerState
{
}
