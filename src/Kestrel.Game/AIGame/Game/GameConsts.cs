namespace Kestrel.AIGame;

public static class GameConsts
{
    /// <summary>The kind of hint the game shows.</summary>
    public enum HintType
    {
        hintFoul = 0,
    }
}
