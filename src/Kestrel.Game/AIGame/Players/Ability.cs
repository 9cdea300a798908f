using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>A player's summary rating: one attack figure computed from his attribute record.</summary>
public readonly record struct Ability(int Attack)
{
    /// <summary>The rating of the attributes of <paramref name="info"/>.</summary>
    public Ability(PlayerInfo info)
        : this(ComputeAttack(info))
    {
    }

    /// <summary>An attribute on the scale to 1000 as a figure of about 50 to 112.5.</summary>
    public static float mapValue(FixedPoint value) => (float)value / 800f * 50f + 50f;

    private static int ComputeAttack(PlayerInfo info)
    {
        float sum = 12f * mapValue(info.shoot2);
        sum += 6f * mapValue(info.shoot3);
        sum += 12f * mapValue(info.rebound);
        sum += 9f * mapValue(info.dribble);
        sum += 9f * mapValue(info.agility);
        sum += 18f * mapValue(info.strength);
        sum += 6f * mapValue(info.dunk);
        sum += 16f * info.height;
        return (int)(sum / 120f);
    }
}
