using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>A double dribble by the player.</summary>
public sealed class PSE_DoubleDribble : EventArgsWithPlayer
{
}
