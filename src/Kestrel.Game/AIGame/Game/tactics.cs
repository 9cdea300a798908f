namespace Kestrel.AIGame;

/// <summary>Position-to-area weights of the team play, kept with the game's constants.</summary>
#pragma warning disable CS8981 // the team play's established lower-case name
public static class tactics
#pragma warning restore CS8981
{
    public const int cCenter_1_To_1 = 0;
    public const int cCenter_2_To_1 = 60;
    public const int cCenter_Other_To_1 = 50;
    public const int cForward_2_To_2 = 40;
    public const int cForward_3_To_2 = 60;
    public const int cForward_Other_To_2 = 50;
    public const int cGuard_3_To_3 = 40;
    public const int cGuard_4_To_3 = 60;
    public const int cGuard_Other_To_3 = 50;
}
