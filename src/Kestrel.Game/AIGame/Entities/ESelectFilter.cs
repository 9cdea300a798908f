namespace Kestrel.AIGame;

/// <summary>The filters of a team's nearest-player search; each set bit takes its values in this order of bits.</summary>
[Flags]
public enum ESelectFilter
{
    sf_ExcludeID = 1,
    sf_AnglePunish = 2,
    sf_MaxDistWithID = 4,
    sf_MaxDefenderCnt = 8,
    sf_MaxAngleWithID = 16,
    sf_CanDriveIn = 32,
    sf_MaxDistWithID2 = 64,
    sf_MinDistWithID = 128,
    sf_IsInCourt = 256,
    sf_ExcludeID2 = 512,
}
