namespace Kestrel.AIGame;

/// <summary>The game's pending curtain: a restart performed at the end of a frame.</summary>
public enum CurtainType
{
    k_iNoneCurtain = 0,
    k_iTimeUpCurtain = 1,
    k_iIntroduceCurtain = 4,
    k_iReplayCurtain = 6,
    k_iFoulOutCurtain = 7,
    k_iResetMatchCurtain = 8,
    k_iResetFaultCurtain = 9,
}
