
namespace Kestrel.Court;

public static class PlayerConsts
{
    /// <summary>Bound of a player movement distance, cm.</summary>
    public const float cMaxMoveDist = 2000.0f;
}
