using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// An AI team as the game sees it: the operations it calls, in the team's own order, then the ones the game uses
/// to assemble and run the team. The team entity adds the rest of its interface in the same order.
/// </summary>
public interface IPSTeam : BaseGameEntity
{
    Statistics getStatistics();
    IPSGame? getIGame();
    IPSTeam? getOpponentTeam();
    void updateArea();
    bool isHomeTeam();
    void setOffenceTeam(bool offence);
    bool isOffenseTeam();
    bool isDefenseTeam();
    IPSPlayer? getPlayerByID(int id);
    void setPotentialReceiver(IPSPlayer? player);
    IPSPlayer? getPotentialReceiver();
    int getPlayerCount();
    IPSPlayer? getPlayer(int slot);
    IPSPlayer? getNearestPlayer(int nearID, int filter, float param0, float param1, float param2, float param3, float param4, float param5, float param6);
    bool canAllPlayersExit();
    IPSPlayer? pickPlayer(System.Numerics.Vector2 position);

    // Assembly and the frame, called by the game.
    void setIGame(IPSGame game);
    void setOpponentTeam(IPSTeam opponent);
    void resetOffenseAreaPosition();
    void Update();
}
