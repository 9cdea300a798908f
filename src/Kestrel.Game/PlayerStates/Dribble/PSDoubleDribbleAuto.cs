namespace Kestrel.PlayerStates;

/// <summary>The automatic ball handler after his dribble: waits, then passes or shoots.</summary>
public class PSDoubleDribbleAuto : PSDoubleDribble
{
}
