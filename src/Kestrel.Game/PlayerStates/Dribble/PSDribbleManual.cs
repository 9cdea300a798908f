namespace Kestrel.PlayerStates;

/// <summary>The ball handler of a human: the stick moves him, A scores, B passes, C drives in.</summary>
public class PSDribbleManual : PSDribble
{
}
