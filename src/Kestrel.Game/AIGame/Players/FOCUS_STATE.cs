namespace Kestrel.AIGame;

/// <summary>How the view marks a player.</summary>
public enum FOCUS_STATE
{
    ST_NONE = 0,
    ST_MINOR = 1,
    ST_MAJOR_NOBALL = 2,
    ST_MAJOR_WITHBALL = 3,
}
