using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>An alley-oop is played to the player.</summary>
public sealed class PSE_Alley_Oop : EventArgsWithPlayer
{
}
