namespace Kestrel.PlayerStates;

/// <summary>The ball handler under automatic control: decides a few times a second whether to score, pass, drive or dribble on.</summary>
public class PSDribbleAuto : PSDribble
{
}
