namespace Kestrel.PlayerStates;

/// <summary>A drive of the automatic ball handler: hesitation and hand chosen by draws.</summary>
public class PSDriveInAuto : PSDriveIn
{
    private const int IdleChance = 7;

    public override bool isIdle() => Kestrel.Engine.Random.Range(0, 100) < IdleChance;

    public override bool isLeftHand() => Kestrel.Engine.Random.Range(0, 2) == 0;
}
