namespace Kestrel.PlayerStates;

/// <summary>A drive of the automatic ball handler: hand and hesitation chosen by draws.</summary>
public class PSDriveInAuto : PSDriveIn
{
}
