namespace Kestrel.PlayerStates;

/// <summary>A drive of the human ball handler: hand and hesitation chosen by the stick.</summary>
public class PSDriveInManual : PSDriveIn
{
}
