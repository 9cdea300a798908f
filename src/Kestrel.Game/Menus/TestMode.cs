namespace Kestrel.Menus;

/// <summary>Developer switches read by the live match; only the developer test screens change them.</summary>
public static class TestMode
{
    /// <summary>While false, every shot and dunk is launched as a miss.</summary>
    public static bool Scorable = true;
    /// <summary>Practice: no clocks, no score, no match over, and every player no human controls is a standing dummy.</summary>
    public static GameType GameType = GameType.Normal;
    /// <summary>While false, the automatic ball handler never tries a dunk, lay-up or shot.</summary>
    public static bool EnableAIScore = true;
    /// <summary>While false, the automatic ball handler never passes.</summary>
    public static bool EnableAIPass = true;
    /// <summary>While false, the automatic ball handler neither drives in nor dribbles toward the hoop.</summary>
    public static bool EnableAIDribble = true;
    /// <summary>While false, the automatic defender and free-ball player do nothing.</summary>
    public static bool EnableAIGetBall = true;
    /// <summary>Only the developer scene's toggle shows it.</summary>
    public static bool PlayWithRobot;

    /// <summary>Every switch back at its default, as a fresh process starts; each harness calls it between runs.</summary>
    public static void Reset()
    {
        Scorable = true;
        GameType = GameType.Normal;
        EnableAIScore = true;
        EnableAIPass = true;
        EnableAIDribble = true;
        EnableAIGetBall = true;
        PlayWithRobot = false;
    }
}
