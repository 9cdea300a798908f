namespace Kestrel.PlayerStates;

/// <summary>A player's stick and A/B/C keys.</summary>
public class InputHandler
{
}
