using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// An AI player as the game, the ball and the driver see him: the operations they call, in the player's own
/// order. The player entity adds the rest of his interface in the same order.
/// </summary>
public interface IPSPlayer : LocatableEntity
{
    State<IPSPlayer> getFSM();
    IMoveTactics getMoveTactics();
    Statistics getStatistics();
    IPSTeam? getITeam();
    void holdBall(bool hold);
    void onBeControlled(IPSInput? input, bool focus);
    void onLostControl();
    bool isHoldingBall();
    bool isControllingByInput();
    bool canFastDefense();
    GOPlayer? getGOPlayer();
    void setMoveState(EMoveState state);
    int getOffenseHoop();
    void enableBehavior(uint bits, bool isGlobal);
    void disableBehavior(uint bits, bool isGlobal);
    bool isInFrontCourt(stadium.ELineX baseLine);
}
