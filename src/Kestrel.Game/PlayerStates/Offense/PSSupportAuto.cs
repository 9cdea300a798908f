namespace Kestrel.PlayerStates;

/// <summary>An attacking teammate under automatic control: spreads out on the line from the hoop by his role and faces the ball holder.</summary>
public class PSSupportAuto : PSIdle
{
}
