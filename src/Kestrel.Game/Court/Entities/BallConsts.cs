
namespace Kestrel.Court;

/// <summary>The ball's size, cm.</summary>
public static class BallConsts
{
    public const float Radius = 12.0f;
    public static readonly FixedPoint RADIUS = 12;
}
