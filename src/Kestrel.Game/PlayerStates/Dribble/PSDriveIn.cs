namespace Kestrel.PlayerStates;

/// <summary>A crossover drive toward the hoop that beats or draws the defenders in the way.</summary>
public abstract class PSDriveIn : PSBase
{
}
