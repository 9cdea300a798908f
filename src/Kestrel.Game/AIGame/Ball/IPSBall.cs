using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// The AI ball as players and game states see it: trajectories to ask for, who holds it, the bookkeeping of
/// carrier, passer, receiver and shooter, and the outcome switches.
/// </summary>
public interface IPSBall
{
    State<IPSBall> getFSM();
    IPSGame? getIGame();
    void setPosition(FloatVector3 position);
    FloatVector3 getFuturePosition(float delayTime);
    void setRotation(FloatQuaternion rot);
    void setSpeed(FloatVector3 speed);
    FloatVector3 getSpeed();
    FloatVector3 getAcceleration();
    void setControllerType(EBCType type);
    EBCType getControllerType();
    void setTargetBySpeed(FloatVector3 target, float horizSpeed);
    void setTargetHeight(FloatVector3 target, float offsetY);
    void setTargetByBounce(FloatVector3 target, float horizAverageSpeed);
    void setControlPlayer(IPSPlayer? player);
    void shoot(FloatVector3 target, bool isScore, IPSPlayer shooter, PlayerConsts.ScoreType type);
    void dunk(bool isScore, int shooterID);
    bool haveCollide();
    bool haveThrough(FloatVector3 target);
    FloatVector3 getLastPosition();
    FloatQuaternion GetRotation();
    void setScorePointGet(int point);
    int getScorePointGet();
    void setBelongState_Carrier(int carrierID);
    int getBelongState_Carrier();
    void setPassState_PasserAndReceiver(int passerID, int receiverID);
    int getPassState_Passer();
    int getPassState_Receiver();
    int setPassPos(FloatVector3 pos);
    FloatVector3 getPassPos();
    void setScoreState_Shooter(int shooterID);
    int getScoreState_Shooter();
    void setLastToucher(int id);
    void setLastPasser(int id);
    int getLastPasser();
    void setGotForeGround(bool value);
    bool isGotForeGround();
    void setWaitRebounded(bool value);
    bool isWaitRebounded();
    EGoalResult getGoalResult();
    void enableBehavior(uint bits);
    void disableBehavior(uint bits);
    bool isBehaviorEnabled(uint bits);
    int getShootScore();
    void addShootScore(int score);
    void setShootScore(int score);
    void setCanScoreInDead(bool value);
    bool NeedToGoOutOf3PointsArea();
    void ShowMoveOutText();
}
