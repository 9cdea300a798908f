namespace Kestrel.PlayerStates;

/// <summary>The jump shot of a player under automatic control: shoots when time is short or by chance, otherwise may fake.</summary>
public class PSShootAuto : PSShoot
{
}
