namespace Kestrel.AIStates;

/// <summary>The user's player.</summary>
public sealed class PS_Selected : IPlayerState
{
}
