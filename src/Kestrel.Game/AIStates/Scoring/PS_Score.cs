using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>A player's scoring attempt. While the carrier is in it, the assist window stands still.</summary>
public class PS_Score : State<IPSPlayer>
{
}
