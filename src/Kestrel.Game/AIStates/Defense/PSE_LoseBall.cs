using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>The player lost the ball.</summary>
public sealed class PSE_LoseBall : EventArgsWithPlayer
{
    public bool isJumping;
}
