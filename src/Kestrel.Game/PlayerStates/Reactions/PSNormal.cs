namespace Kestrel.PlayerStates;

/// <summary>A reaction that plays one clip and returns to Idle when it is over.</summary>
public class PSNormal : PSBase
{
}
