namespace Kestrel.AIGame;

/// <summary>A hoop of the AI model: told about goals and players hanging on the rim.</summary>
public interface IPSNets
{
    void onGoal(FloatVector3 speed);
    void onHold(float height);
}
