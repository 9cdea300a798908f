namespace Kestrel.PlayerStates;

/// <summary>A ball handler who has ended his dribble: he may turn, shoot, dunk or pass, but not move.</summary>
public class PSDoubleDribble : PSDribble
{
}
