namespace Kestrel.AIGame;

/// <summary>Outcome switches of the AI ball, as bits: whether a made or missed shot is processed.</summary>
[Flags]
public enum EBallBehavior : uint
{
    Behavior_Goal = 1,
    Behavior_Miss = 2,
    Behavior_Out = 4,
    Behavior_All = 15,
}
