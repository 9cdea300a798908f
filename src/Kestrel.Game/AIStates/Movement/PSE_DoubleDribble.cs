namespace Kestrel.AIGame;

/// <summary>A double dribble by the player.</summary>
public sealed class PSE_DoubleDribble : EventArgsWithPlayer
{
}
