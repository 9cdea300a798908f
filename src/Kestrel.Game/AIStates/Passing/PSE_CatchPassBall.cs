using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>The receiver of a pass caught it or missed it.</summary>
public sealed class PSE_CatchPassBall : EventArgsWithSenderAndReceiver
{
    public bool IsSuccessfulPass;
}
