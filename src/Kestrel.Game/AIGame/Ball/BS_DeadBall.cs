namespace Kestrel.AIGame;

/// <summary>A dead ball: after construction, a made basket, a fault, the time-out, or a miss that is not played on.</summary>
public class BS_DeadBall : State<IPSBall>
{
}
