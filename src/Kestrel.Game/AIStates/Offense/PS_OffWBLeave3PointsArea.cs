namespace Kestrel.AIStates;

/// <summary>The carrier takes the ball beyond the three-point line.</summary>
public sealed class PS_OffWBLeave3PointsArea : IPlayerState
{
}
