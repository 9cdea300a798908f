using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>The player released a scoring attempt.</summary>
public sealed class Msg_B_Score : EventArgsWithPlayer
{
    public PlayerConsts.ScoreType scoreType;
}
