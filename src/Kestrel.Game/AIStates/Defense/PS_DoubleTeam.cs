namespace Kestrel.AIStates;

/// <summary>Two defenders trap the carrier.</summary>
public sealed class PS_DoubleTeam : IPlayerState
{
}
