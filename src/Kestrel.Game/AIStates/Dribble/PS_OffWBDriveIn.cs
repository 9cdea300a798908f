namespace Kestrel.AIStates;

/// <summary>The carrier drives to the basket.</summary>
public sealed class PS_OffWBDriveIn : IPlayerState
{
}
