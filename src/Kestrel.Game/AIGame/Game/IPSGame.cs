using Kestrel.Court;
using Kestrel.Menus;

namespace Kestrel.AIGame;

/// <summary>
/// How every entity of the AI model reaches the game. <see cref="AIGame"/> answers the possession half;
/// <see cref="cGame"/> the rules half.
/// </summary>
public interface IPSGame
{
    State<IPSGame> getFSM();
    IPSBall? getBall();
    void setBallHolder(IPSPlayer? player);
    IPSPlayer? getBallHolder();
    IPSPlayer? get24sPlayer();
    IPSPlayer? getPlayerByID(int id);
    IPSTeam? getHomeTeam();
    IPSTeam? getAwayTeam();
    IPSTeam? getOffenseTeam();
    IPSTeam? getDefenseTeam();
    GameTimeCounter getTimeCounter();
    bool canAllPlayersExit();
    int getTeamCount();
    IPSTeam? getTeam(int index);
    void setTutorialType(int type);
    int getTutorialType();
    void setCameraType(ECameraType type);
    ECameraType getCameraType();
    void ClearActionKey();
    bool IsAnyKeyPressed();
    void startFading(float delay, FadingType type);
    bool isChangingPlayer();
    void resetMatch();
    void resetInterface();
    int getTimePassed();
    void UpdateTechStat(int actorId, Statistics.StatType type, int amount);
    bool isNoOneGetBallYet();
    void setNoOneGetBallYet(bool value);
    int getLastShooterID();
    void setLastShooterID(int id);
    float getAssistTime();
    void setAssistTime(float milliseconds);
    FaultType getFaultType();
    void setFaultType(FaultType type);
    int getFaultPlayer();
    void setFaultPlayer(int id);
    FaultType getFault();
    void setFault(FaultType type);
    EI_G_Hint? getHintInfo();
    void setHintInfo(EI_G_Hint hint);
    void setCurtain(CurtainType type);
    void TimeUp();
    void setShowEntrance(bool show);
    void doAllStand();
    void setGameType(GameType type);
    GameType getGameType();
    void setAIDebugInfo(string text);
}
