namespace Kestrel.PlayerStates;

/// <summary>A defender under automatic control: guards his mark, steals and blocks.</summary>
public class PSDefenseAuto : PSDefense
{
}
