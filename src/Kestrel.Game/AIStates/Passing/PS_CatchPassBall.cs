using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>A player catching a pass. While one is in it, the pass in flight is live.</summary>
public class PS_CatchPassBall : State<IPSPlayer>
{
}
