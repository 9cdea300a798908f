namespace Kestrel.AIGame;

/// <summary>When a moving player turns to his face target: on arrival, or all the way.</summary>
public enum EFaceTargetMode
{
    FTM_AtTheEnd = 0,
    FTM_Always = 1,
}
