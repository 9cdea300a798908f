namespace Kestrel.AIGame;

/// <summary>
/// Abilities are read on the scale to 1000, but a few rules were tuned for the scale to 100: read there, they would
/// never or always fire (or turn a rate negative). Those rules, and only those, take the ability through here.
/// </summary>
public static class AbilityScale
{
    /// <summary>An ability on the scale to 1000 brought to the scale to 100.</summary>
    public static float ToPercentScale(float ability) => ability / 10f;
}
