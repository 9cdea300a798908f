namespace Kestrel.AIGame;

/// <summary>What a fault hint shows: the fault and the player charged with it.</summary>
public sealed class EI_G_Foul_HintInfo
{
    public FaultType faultType;
    public int faultPlayer;
}
