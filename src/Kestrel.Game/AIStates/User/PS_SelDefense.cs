namespace Kestrel.AIStates;

/// <summary>The user's player defending.</summary>
public sealed class PS_SelDefense : IPlayerState
{
}
