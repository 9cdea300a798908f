namespace Kestrel.PlayerStates;

/// <summary>The human ball handler after his dribble: turns with the stick, shoots, dunks or passes on the keys.</summary>
public class PSDoubleDribbleManual : PSDoubleDribble
{
}
