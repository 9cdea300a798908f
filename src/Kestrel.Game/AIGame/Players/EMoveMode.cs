namespace Kestrel.AIGame;

/// <summary>How fast a player means to move.</summary>
public enum EMoveMode
{
    MM_Walk = 0,
    MM_Slow = 1,
    MM_Normal = 2,
    MM_Fast = 3,
}
