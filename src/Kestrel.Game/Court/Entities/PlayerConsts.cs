
namespace Kestrel.Court;

public static class PlayerConsts
{
    /// <summary>Bound of a player movement distance, cm.</summary>
    public const float cMaxMoveDist = 2000.0f;

    /// <summary>The kind of a scoring attempt of the AI game model.</summary>
    public enum ScoreType { st_Shoot = 0, st_Dunk = 1, st_Layup = 2, st_HookShoot = 3 }
}
