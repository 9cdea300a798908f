namespace Kestrel.AIGame;

/// <summary>Team member slots and the game states of the AI game application.</summary>
public static class cDef
{
    public const int k_iPlayerTeam_Member_1 = 0;
    public const int k_iPlayerTeam_Member_2 = 1;
    public const int k_iPlayerTeam_Member_3 = 2;
    public const int k_iPlayerTeam_Member_4 = 3;
    public const int k_iPlayerTeam_Member_5 = 4;
    public const int k_iEnemyTeam_Member_1 = 5;
    public const int k_iEnemyTeam_Member_2 = 6;
    public const int k_iEnemyTeam_Member_3 = 7;
    public const int k_iEnemyTeam_Member_4 = 8;
    public const int k_iEnemyTeam_Member_5 = 9;

    /// <summary>Set up on the next frame.</summary>
    public const int k_iGS_LoadLevel = 4;

    /// <summary>Play.</summary>
    public const int k_iGS_Run = 5;
}
