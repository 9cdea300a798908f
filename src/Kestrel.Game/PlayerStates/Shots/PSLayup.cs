namespace Kestrel.PlayerStates;

/// <summary>The lay-up.</summary>
public class PSLayup : PSBase
{
}
