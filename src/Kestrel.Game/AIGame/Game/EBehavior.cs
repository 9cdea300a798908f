namespace Kestrel.AIGame;

/// <summary>Behaviour switches of an AI player, as bits; the game states switch them per possession.</summary>
[Flags]
public enum EBehavior : uint
{
    Behavior_AutoPickBall = 1,
    Behavior_AutoFaceToBallWhenCloseToBall = 2,
    Behavior_AutoProtectBall = 4,
    Behavior_AutoFakeMove = 8,
    Behavior_Block = 16,
    Behavior_Steal = 32,
    Behavior_Rebound = 64,
    Behavior_GetBall = 128,
    Behavior_CrossOver = 256,
    Behavior_AlleyOop = 512,
    Behavior_Score = 1024,
    Behavior_Emotion = 2048,
    Behavior_Pass = 16384,
    Behavior_Collision = 32768,
    Behavior_Score_Careful = 65536,
    Behavior_Fake_Shoot = 131072,
    Behavior_Miss = 262144,
    Behavior_SpinMove = 524288,
    Behavior_PickRoll = 1048576,
    Behavior_DoubleTeam = 2097152,
    Behavior_All = 16777215,
    Behavior_Move = 268435456,
    Behavior_Collide = 536870912,
    Behavior_ManualThrowIn = 1073741824,
    Behavior_CutIn_Careful = 2147483648,
    Behavior_Super_All = 4294967295,
}
